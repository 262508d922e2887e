using BuildYard.Runtime;

namespace BuildYard.Game.Platform;

/// <summary>Keeps a grown-up's choices for the next start (the host's per-user settings file).</summary>
public interface IUserSettingsWriter
{
    /// <summary>Writes the choices; false (and logged) when they could not be kept.</summary>
    bool Write(GameSettings settings);
}

/// <summary>
/// The settings as they stand now, changed while the game runs by the grown-ups' corner. A change takes
/// effect at once (the world's <see cref="GameSettings"/> service is replaced; the host reads
/// <see cref="Current"/> every frame for the sound levels and the window) and is written per user.
/// </summary>
public sealed class FamilyChoices(GameSettings start, IUserSettingsWriter? writer = null)
{
    // Changed since the last write (a slide still under the finger, the window's new place).
    bool unsaved;

    public GameSettings Current { get; private set; } = start;

    /// <summary>The setting that follows the system's language.</summary>
    public const string AutomaticLanguage = "auto";

    /// <summary>The language codes the game ships, "auto" first.</summary>
    public IReadOnlyList<string> Languages { get; init; } = [AutomaticLanguage, "en"];

    /// <summary>
    /// Each shipped language by its own name ("Deutsch", "日本語"), as the host can draw them; a language
    /// missing here is shown by its code.
    /// </summary>
    public IReadOnlyDictionary<string, string> LanguageNames { get; set; } = new Dictionary<string, string>();

    public string NameOf(string code) => LanguageNames.TryGetValue(code, out var name) ? name : code;

    /// <summary>Where progress, log and settings are kept, for the grown-up to see.</summary>
    public string DataFolder { get; init; } = "";

    /// <summary>Applies a change now; writes it when <paramref name="keep"/> (a slider writes on release only).</summary>
    public void Change(World world, Func<GameSettings, GameSettings> change, bool keep = true)
    {
        Current = change(Current);
        world.Services.Set(Current);
        unsaved = true;
        if (keep) Keep();
    }

    /// <summary>Writes what changed since the last write; true when nothing is left unwritten.</summary>
    public bool Keep()
    {
        if (!unsaved) return true;
        unsaved = !(writer?.Write(Current) ?? true);
        return !unsaved;
    }

    public static FamilyChoices Of(World world) =>
        world.Services.Require<FamilyChoices>();
}
