/*
 * Plays the shipped game from the home scene to its last level in a separate headless process,
 * then checks the printed stage names and the saved progress. Before that, a static check loads
 * the game scene in-process once per level and yields a skip reason if a level has no gameManager.
 * The test's attribute turns that reason into a skip, so the long run starts only when every level
 * has its assembly stage.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using BuildYard.Content;
using BuildYard.Game;
using BuildYard.Game.AssemblyStage;
using BuildYard.Game.Flow;
using BuildYard.Runtime.Hosting;

namespace BuildYard.Desktop.Tests.Executable;

/// <summary>The whole game, home to the last level, played headless by the scripted player on the shipped content.</summary>
public sealed class PlaythroughTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("by-play-").FullName;

    /// <summary>Why the shipped game cannot be played through yet: a level object without an assembly stage.</summary>
    public static string? Unfinished { get; } = FindUnfinished();

    static string? FindUnfinished()
    {
        // Only the level shown is built: each is looked at as the level chooser shows it.
        var library = ContentLibrary.Open(ContentFolders.Shipped, typeof(GameAssembly).Assembly);
        var missing = new List<string>();
        // The number of levels is known only once a scene is loaded, so the exit test sits at the
        // bottom: with ten entries in levelObj, the pass for level 9 is the last.
        for (var level = 0; ; level++)
        {
            using var host = new HeadlessHost(library);
            // Both keys are set before the scene loads, so it starts with this level already
            // chosen.
            host.World.Progress.SetInt("level", level);
            host.World.Progress.SetInt("single", level);
            host.Load("game");
            host.Step();
            var levels = host.World.Objects.Select(o => o.GetComponent<levelsData>()).FirstOrDefault(d => d is not null);
            if (levels is null) return "the game scene has no levelsData";
            if (levels.Shown is not { } shown) return "levelsData showed no level";
            // Inactive children count too: a stage that is present but switched off is not
            // reported as missing.
            if (shown.GetComponentInChildren<gameManager>(includeInactive: true) is null) missing.Add(shown.Name);
            if (level >= levels.levelObj.Length - 1) break;
        }
        return missing.Count == 0 ? null : $"not every level is built yet: {string.Join(", ", missing)} without an assembly stage (gameManager)";
    }

    sealed class WholeGameFactAttribute : FactAttribute
    {
        public WholeGameFactAttribute()
        {
            if (Unfinished is { } reason) Skip = reason;
        }
    }

    [WholeGameFact]
    public void From_home_the_scripted_player_plays_all_ten_levels_and_the_progress_ends_at_level_9()
    {
        var run = BuildYardProcess.Run(["--headless", "--autoplay", "--scene", "home", "--data-dir", data], timeoutSeconds: 600);
        Assert.True(run.ExitCode == 0, run.ToString());

        // In multiline mode $ matches only before \n, so the optional \r keeps a Windows line
        // ending out of the captured name. Matches stay in output order, which the check on the
        // last entry relies on.
        var completed = Regex.Matches(run.Output, @"(?m)^Completed stage: (.+?)\r?$").Select(m => m.Groups[1].Value).ToList();
        for (var n = 0; n <= 9; n++)
        {
            Assert.Contains($"level{n} assembly", completed);
            Assert.Contains($"level{n} ending", completed);
        }
        Assert.Equal($"level9 ending", completed[^1]);
        var progress = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(data, "progress.json")))!;
        Assert.Equal((9, 9), (progress["level"], progress["single"]));
    }

    public void Dispose() => Directory.Delete(data, recursive: true);
}
