/*
 * Sends a ScriptedPlayer through the scenes of FlowScenes on a headless host. Play alternates one
 * Drive call with one host step until the player reports something other than Playing, and
 * collects the stages completed on the way. The tests compare that list and the stored progress,
 * once from home with an empty data folder and once from levels with level 8 already reached.
 */
using BuildYard.Autoplay;
using BuildYard.Runtime.Hosting;

namespace BuildYard.Game.Tests.Flow;

/// <summary>The scripted player goes the whole way through the miniature game, as a child would.</summary>
public class FlowPlayTests
{
    static (PlayerStatus Status, List<string> Completed, string? Stuck) Play(HeadlessHost host)
    {
        var player = new ScriptedPlayer(host.World);
        var completed = new List<string>();
        player.StageCompleted += completed.Add;
        var status = PlayerStatus.Playing;
        // The limit of 36,000 steps ends a run that stays in Playing, so a hang fails the Finished
        // check instead of looping forever.
        for (var frame = 0; frame < 60 * 600; frame++)
        {
            if ((status = player.Drive()) != PlayerStatus.Playing) break;
            host.Step();
        }
        return (status, completed, player.StuckReason);
    }

    [Fact]
    public void From_home_the_player_plays_every_level_and_stops_after_the_last()
    {
        var folder = Directory.CreateTempSubdirectory("by-flow-").FullName;
        try
        {
            using var host = new HeadlessHost(new FlowScenes(levels: 10).Scenes, dataFolder: folder);
            host.Load("home");
            var (status, completed, stuck) = Play(host);

            Assert.True(status == PlayerStatus.Finished, stuck ?? string.Join(", ", completed));
            var expected = new List<string> { "home", "levels" };
            for (var n = 0; n < 10; n++) expected.AddRange([$"level{n} assembly", $"level{n} ending"]);
            Assert.Equal(expected, completed);
            // A second store on the same folder reads what was written to disk, not what the host
            // holds in memory. Ten levels are numbered 0 to 9, hence 9 for both keys.
            var saved = new Runtime.Storage.ProgressStore(folder, host.World.Log);
            Assert.Equal((9, 9), (saved.GetInt("level"), saved.GetInt("single")));
            // Each scene builds a music object of its own, so a count of 1 shows that they do not
            // pile up over the scene changes.
            Assert.Equal(1, host.World.CountWithTag("music"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void With_levels_unlocked_the_player_scrolls_to_the_highest_and_plays_on_from_there()
    {
        using var host = new HeadlessHost(new FlowScenes(levels: 10).Scenes);
        host.World.Progress.SetInt("level", 8);
        // Set apart from level on purpose of the check below: single has to climb from 2 to 9
        // although only levels 8 and 9 are played.
        host.World.Progress.SetInt("single", 2);
        host.Load("levels");
        var (status, completed, stuck) = Play(host);

        Assert.True(status == PlayerStatus.Finished, stuck ?? string.Join(", ", completed));
        Assert.Equal(["levels", "level8 assembly", "level8 ending", "level9 assembly", "level9 ending"], completed);
        Assert.Equal((9, 9), (host.World.Progress.GetInt("level"), host.World.Progress.GetInt("single")));
    }
}
