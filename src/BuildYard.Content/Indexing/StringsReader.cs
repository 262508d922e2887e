/*
 * Loads one language's texts from a flat YAML mapping and checks a translation against English.
 * Read turns a file into a StringFile, and Compare takes two of those, so both languages must be
 * read first. PlaceholderProblem holds the rules for braces: Read reports what it finds, and
 * Placeholders asks it before cutting names out of a text. Mistakes are added to the caller's
 * problem list while reading goes on, so one run can show many.
 */
using System.Text.RegularExpressions;
using BuildYard.Content.Yaml;
using YamlDotNet.RepresentationModel;

namespace BuildYard.Content.Indexing;

/// <summary>One language's words as read: each key's text and the line it stands on.</summary>
sealed record StringFile(string Language, string Path, IReadOnlyDictionary<string, (string Text, int Line)> Entries)
{
    public Dictionary<string, string> Texts() => Entries.ToDictionary(e => e.Key, e => e.Value.Text, StringComparer.Ordinal);
}

/// <summary>
/// Reads content/strings/CODE.yaml: one flat mapping of keys to texts per language, English
/// (<see cref="DefaultLanguage"/>) the one every other is held against.
/// </summary>
static partial class StringsReader
{
    public const string Folder = "strings";
    public const string DefaultLanguage = "en";

    /// <summary>
    /// The first word starts with a lower-case letter, later words with any letter or digit:
    /// level.2 passes, while Quit.hold and quit..hold do not.
    /// </summary>
    [GeneratedRegex(@"^[a-z][a-zA-Z0-9]*(\.[a-zA-Z0-9]+)*$")]
    private static partial Regex KeyPattern();

    /// <summary>
    /// The optional script comes before the optional region, and case matters: zh-Hans-CN passes,
    /// while pt-br does not.
    /// </summary>
    [GeneratedRegex("^[a-z]{2,3}(-[A-Z][a-z]{3})?(-[A-Z]{2})?$")]
    private static partial Regex CodePattern();

    public static bool IsLanguageCode(string code) => CodePattern().IsMatch(code);

    /// <summary>The file's entries; problems of its own (not a flat mapping, bad keys, broken placeholders) go to <paramref name="problems"/>.</summary>
    public static StringFile Read(string fullPath, string relativePath, string language, ProblemList problems)
    {
        var entries = new Dictionary<string, (string, int)>(StringComparer.Ordinal);
        var file = new SourceFile(relativePath, problems);
        if (!IsLanguageCode(language))
            file.Error(0, $"'{language}' is not a language code (like de, pt-BR or zh-Hans)");
        var root = YamlLoader.LoadMapping(fullPath, file);
        // Comparing this empty result with English would report each English key as missing.
        if (root is null) return new StringFile(language, relativePath, entries);
        foreach (var (keyNode, value) in root.Children)
        {
            var line = SourceFile.LineOf(keyNode);
            if (keyNode is not YamlScalarNode { Value: { } key })
            {
                file.Error(keyNode, "a key must be plain text");
                continue;
            }
            // A badly formed key is reported but kept, so Compare does not also call it missing.
            if (!KeyPattern().IsMatch(key))
                file.Error(keyNode, $"'{key}' is not a key: words of letters and digits joined by dots (like quit.hold)");
            // A YAML null is a scalar node as well, so it needs its own test. The entry is
            // dropped, and Compare then treats the key as absent.
            if (value is not YamlScalarNode { Value: { } text } || Scalar.IsNull(value))
            {
                file.Error(value, $"the text of '{key}' must be plain text, not {Scalar.Describe(value)}");
                continue;
            }
            if (PlaceholderProblem(text) is { } problem) file.Error(value, $"'{key}': {problem}");
            // The line kept is that of the text, not of the key, so Compare points at the text to
            // change.
            entries[key] = (text, SourceFile.LineOf(value));
        }
        return new StringFile(language, relativePath, entries);
    }

    /// <summary>A translation held against English: keys English lacks, keys it lacks, placeholders that differ.</summary>
    public static void Compare(StringFile translation, StringFile english, ProblemList problems)
    {
        var file = new SourceFile(translation.Path, problems);
        foreach (var (key, (text, line)) in translation.Entries)
        {
            if (!english.Entries.TryGetValue(key, out var source))
            {
                file.Error(line, $"'{key}' is not a key of {english.Path}");
                continue;
            }
            // Names are compared as sets, so order and repetition do not matter: "{n} of {max}"
            // agrees with "{max}: {n}, {n}".
            var want = Placeholders(source.Text);
            var have = Placeholders(text);
            foreach (var name in have.Except(want))
                file.Error(line, $"'{key}': placeholder {{{name}}} is not in the English text (it has {Describe(want)})");
            foreach (var name in want.Except(have))
                file.Error(line, $"'{key}': placeholder {{{name}}} of the English text is missing");
        }
        foreach (var (key, (text, line)) in english.Entries)
            if (!translation.Entries.ContainsKey(key))
                file.Error(1, $"'{key}' is missing (English, {english.Path}:{line}: \"{text}\")");
    }

    static string Describe(IReadOnlyCollection<string> names) =>
        names.Count == 0 ? "none" : string.Join(", ", names.Select(n => "{" + n + "}"));

    /// <summary>Why the braces of a text do not make placeholders, or null when they do.</summary>
    public static string? PlaceholderProblem(string text)
    {
        // Braces cannot be escaped: "{{n}}" fails because the name found is "{n". Positions in
        // messages count from 1, so "a}b" names character 2.
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '}') return $"a '}}' at character {i + 1} closes no placeholder";
            if (text[i] != '{') continue;
            var end = text.IndexOf('}', i + 1);
            if (end < 0) return $"the placeholder opened at character {i + 1} is not closed";
            var name = text[(i + 1)..end];
            if (name.Length == 0 || !name.All(char.IsAsciiLetterOrDigit))
                return $"'{{{name}}}' is not a placeholder (a name of letters and digits in braces)";
            // Moves to the closing brace, which the loop then steps over; otherwise it would be
            // reported as closing nothing.
            i = end;
        }
        return null;
    }

    static HashSet<string> Placeholders(string text)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        // A text with faulty braces counts as having no placeholders. Past this check each '{' has
        // its '}', so the search below cannot return -1 and break the range.
        if (PlaceholderProblem(text) is not null) return names;
        for (var i = text.IndexOf('{'); i >= 0; i = text.IndexOf('{', i + 1))
            names.Add(text[(i + 1)..text.IndexOf('}', i)]);
        return names;
    }
}
