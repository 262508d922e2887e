using BuildYard.Game;
using BuildYard.Game.Autoplay;
using BuildYard.Runtime;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Logging;

namespace BuildYard.Content.Tests;

/// <summary>The shipped house levels play from the assembly through their job to the finish panel, by pointer input alone.</summary>
public class HouseLevelTests
{
    static ContentLibrary OpenShipped() =>
        ContentLibrary.Open(ContentLibrary.FindContentRoot(AppContext.BaseDirectory)!, typeof(GameAssembly).Assembly);

    /// <summary>
    /// Loads "game" showing level N, whether or not the level flow activates it by itself. Other levels
    /// are removed, not just hidden: one that was shown has published its assembly controller already.
    /// </summary>
    static HeadlessHost ShowLevel(int level)
    {
        var host = new HeadlessHost(OpenShipped());
        host.World.Progress.SetInt("level", level);
        host.World.Progress.SetInt("single", level);
        host.Load("game");
        var root = host.Object("level" + level);
        if (!root.ActiveSelf)
        {
            for (var k = 0; k <= 9; k++)
                if (k != level && host.World.FindByPath("level" + k) is { } other) host.World.DestroyImmediate(other);
            root.SetActive(true);
        }
        return host;
    }

    [Theory]
    [InlineData(4, "house")]
    [InlineData(5, "crane")]
    [InlineData(6, "cement")]
    public void The_scripted_player_plays_the_level_through_its_job_to_the_finish_panel(int level, string job)
    {
        using var host = ShowLevel(level);
        var player = new ScriptedPlayer(host.World);
        var completed = new List<string>();
        player.StageCompleted += completed.Add;
        var panel = host.Object("finishPanel");

        for (var frame = 0; frame < 60 * 180 && !panel.ActiveSelf; frame++)
        {
            player.Drive();
            host.Step();
        }

        Assert.Null(player.StuckReason);
        Assert.Equal([$"level{level} assembly", $"level{level} {job}"], completed);
        Assert.True(panel.ActiveSelf, "the finish panel was not shown");
        Assert.True(host.LogSink.Contains("show cp"));
        Assert.DoesNotContain(host.LogSink.Lines, l => l.Level != LogLevel.Info);
    }
}
