using System.Globalization;
using BuildYard.Runtime.Logging;

namespace BuildYard.Desktop.Hosting;

/// <summary>
/// Which language the game speaks: the family's setting when it names a shipped language, else the
/// system's (LC_ALL, LC_MESSAGES or LANG on Linux and other Unix systems, the user's UI language on
/// Windows and macOS), matched to the shipped tables; English when nothing matches.
/// </summary>
public static class LanguageChoice
{
    public const string Auto = "auto";
    public const string Default = "en";

    /// <summary>The UI language the process started with, kept before the command line sets its own texts to the invariant culture.</summary>
    public static string StartUiCulture { get; private set; } = CultureInfo.CurrentUICulture.Name;

    /// <summary>Keeps the start's UI language (call before changing the current UI culture).</summary>
    public static void RememberStartCulture() => StartUiCulture = CultureInfo.CurrentUICulture.Name;

    /// <summary>The system's locale name ("de_DE.UTF-8", "pt-BR"), or "" when it names none.</summary>
    public static string SystemLocale(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return StartUiCulture;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            if (environment(name) is { Length: > 0 } value) return value;
        return "";
    }

    /// <summary>The language to speak, by the setting (a shipped code, or "auto") and the system's locale.</summary>
    public static string Choose(string setting, IReadOnlyCollection<string> shipped, string systemLocale, Log? log = null)
    {
        if (!string.Equals(setting, Auto, StringComparison.OrdinalIgnoreCase))
        {
            if (shipped.FirstOrDefault(code => string.Equals(code, setting, StringComparison.OrdinalIgnoreCase)) is { } chosen) return chosen;
            log?.Warning($"Language '{setting}' is not one the game speaks ({string.Join(", ", shipped.Order(StringComparer.Ordinal))}); following the system's");
        }
        return Match(systemLocale, shipped) ?? Default;
    }

    /// <summary>
    /// A shipped code for a locale: the same language and region, else the language alone ("pt_PT" speaks
    /// "pt-BR"); Chinese in traditional characters matches no simplified table. Null for "C", "POSIX" or none.
    /// </summary>
    public static string? Match(string locale, IReadOnlyCollection<string> shipped)
    {
        // "de_DE.UTF-8@euro" → "de-DE"
        var name = locale.Split('.', '@')[0].Replace('_', '-').Trim();
        if (name.Length == 0 || name is "C" or "POSIX") return null;
        if (shipped.FirstOrDefault(code => string.Equals(code, name, StringComparison.OrdinalIgnoreCase)) is { } exact) return exact;
        var parts = name.Split('-');
        var language = parts[0].ToLowerInvariant();
        if (language == "zh")
        {
            var traditional = parts.Skip(1).Any(p => p.Equals("Hant", StringComparison.OrdinalIgnoreCase) || p.ToUpperInvariant() is "TW" or "HK" or "MO");
            return traditional ? null : shipped.FirstOrDefault(code => code.Equals("zh-Hans", StringComparison.OrdinalIgnoreCase));
        }
        if (language == "iw") language = "he";   // the old code some systems still give
        return shipped.FirstOrDefault(code => code == language)
            ?? shipped.Order(StringComparer.Ordinal).FirstOrDefault(code => code.StartsWith(language + "-", StringComparison.Ordinal));
    }
}
