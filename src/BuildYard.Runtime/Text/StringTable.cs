namespace BuildYard.Runtime.Text;

/// <summary>
/// The words of one language, by key, with English under them: a key the language lacks reads in
/// English, and a key no table knows reads as itself (so a slip shows up on screen, not as a crash).
/// Texts may hold named placeholders ("Loading {percent}%").
/// </summary>
public sealed class StringTable
{
    readonly IReadOnlyDictionary<string, string> own;
    readonly IReadOnlyDictionary<string, string> english;

    public StringTable(string language, IReadOnlyDictionary<string, string> own, IReadOnlyDictionary<string, string>? english = null)
    {
        Language = language;
        this.own = own;
        this.english = english ?? own;
    }

    /// <summary>Empty: every key reads as itself.</summary>
    public static StringTable Empty { get; } = new("en", new Dictionary<string, string>());

    /// <summary>The language's code as its file is named ("de", "pt-BR").</summary>
    public string Language { get; }

    /// <summary>The English words alone, for when this language cannot be shown.</summary>
    public StringTable English => Language == "en" && ReferenceEquals(own, english) ? this : englishOnly ??= new StringTable("en", english);
    StringTable? englishOnly;

    public bool Has(string key) => own.ContainsKey(key) || english.ContainsKey(key);

    /// <summary>Every text a person can see in this language (own words, English where it has none).</summary>
    public IEnumerable<string> AllTexts => english.Keys.Concat(own.Keys).Distinct(StringComparer.Ordinal).Select(Get);

    public string Get(string key) =>
        own.TryGetValue(key, out var text) ? text : english.TryGetValue(key, out var fallback) ? fallback : key;

    /// <summary>The text with <c>{name}</c> replaced by <paramref name="value"/>.</summary>
    public string Format(string key, string name, string value) => Get(key).Replace("{" + name + "}", value, StringComparison.Ordinal);

    public string Format(string key, string name, string value, string name2, string value2) =>
        Format(key, name, value).Replace("{" + name2 + "}", value2, StringComparison.Ordinal);
}

/// <summary>Where the game's components find the words of the running language.</summary>
public static class Strings
{
    /// <summary>The host's table (a world whose host chose none takes its content's English); else keys read as themselves.</summary>
    public static StringTable Of(World world) =>
        world.Services.Get<StringTable>() ?? StringTable.Empty;

    public static string Get(World world, string key) => Of(world).Get(key);
}

/// <summary>A scene source that also holds the game's words (English, unless the host chose another table).</summary>
public interface IStringSource
{
    StringTable DefaultStrings { get; }
}
