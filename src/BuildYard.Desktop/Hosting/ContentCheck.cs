/*
 * Checks the settings first and then the content, gathering what either finds in one list, so a
 * settings file that fails to load does not hide the content's problems. Problems and the final OK
 * go to the output writer, while warnings and the closing count go to the error writer. The result
 * serves as an exit code: 0 when no problem was found, warnings or not, and 1 otherwise.
 */
using BuildYard.Content;
using BuildYard.Game;

namespace BuildYard.Desktop.Hosting;

/// <summary>
/// --check: validates every content file and the settings (settings.json, BUILDYARD_* variables and
/// --set) and lists each problem as "file:line: message"; skipped entries are warnings.
/// </summary>
public static class ContentCheck
{
    public static int Run(string? contentOption, IReadOnlyList<string> settingOverrides, TextWriter output, TextWriter error)
    {
        var root = ContentLocator.Find(contentOption, error);
        if (root is null) return 1;
        var problems = new List<string>();
        IReadOnlyList<string> warnings = [];
        // Stays null when loading fails, which skips the language check below.
        Game.Platform.GameSettings? settings = null;
        try
        {
            settings = SettingsLoader.Load(Path.Combine(root, SettingsLoader.FileName), settingOverrides, jsonName: SettingsLoader.FileName);
        }
        catch (SettingsException e)
        {
            problems.Add(e.Message);
        }
        try
        {
            var library = ContentLibrary.Open(root, typeof(GameAssembly).Assembly);
            problems.AddRange(library.Check(out warnings).Select(p => p.ToString()));
            // This needs both the loaded settings and the opened library, so it runs here. The
            // automatic choice names no language and passes without a lookup.
            if (settings is not null && settings.Language != LanguageChoice.Auto && !library.Languages.Contains(settings.Language))
                problems.Add($"{SettingsLoader.FileName}: setting Language '{settings.Language}' is not a shipped language ({LanguageChoice.Auto}, {string.Join(", ", library.Languages)})");
        }
        catch (ContentException e)
        {
            problems.Add(e.Problem.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Content in {root} could not be read: {e.Message}");
            return 1;
        }
        foreach (var w in warnings) error.WriteLine($"warning: {w}");
        foreach (var p in problems) output.WriteLine(p);
        if (problems.Count > 0)
        {
            error.WriteLine($"{problems.Count} problem{(problems.Count == 1 ? "" : "s")} in {root}");
            return 1;
        }
        output.WriteLine($"Content OK: {root}");
        return 0;
    }
}
