using BuildYard.Game;
using BuildYard.Game.Autoplay;
using BuildYard.Game.Jobs;
using BuildYard.Runtime;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Logging;
using BuildYard.Runtime.Physics;

namespace BuildYard.Content.Tests;

/// <summary>Levels 2 (drilling) and 3 (loading trees) of the shipped game, played through pointer input alone.</summary>
public class EarthworksLevelTests
{
    const int MaxFrames = 60 * 120;

    static HeadlessHost ShowLevel(int level)
    {
        var root = ContentLibrary.FindContentRoot(AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException("the game's content folder was not found above the test output");
        var host = new HeadlessHost(ContentLibrary.Open(root, typeof(GameAssembly).Assembly));
        host.World.Progress.SetInt("level", level);
        host.World.Progress.SetInt("single", level);
        host.Load("game");
        host.Step();
        var shown = host.Object("level" + level);
        if (!shown.ActiveSelf)
        {
            // Other levels go for good, so that their assembly controllers leave the stage to this one.
            foreach (var other in host.World.Objects.Where(o => o.Parent is null && o.Name.StartsWith("level") && o != shown).ToList())
                host.World.DestroyImmediate(other);
            shown.SetActive(true);
        }
        return host;
    }

    /// <summary>
    /// Runs the scripted player to the end of the job; with <paramref name="mash"/> the test's own finger
    /// then hammers the vehicle (and the screen around it) while the job runs, as a bored child would.
    /// </summary>
    static List<string> Play(HeadlessHost host, Func<SceneObject> vehicle, bool mash)
    {
        var player = new ScriptedPlayer(host.World);
        var completed = new List<string>();
        player.StageCompleted += completed.Add;
        // The player plays on into the ending and the next level; these tests stop once the job is done.
        for (var frame = 0; frame < MaxFrames && completed.Count < 2 && player.Drive() == PlayerStatus.Playing; frame++)
        {
            host.Step();
            if (mash && completed.Count == 1) break;   // the assembly is done: the job is the child's now
        }
        Assert.Null(player.StuckReason);
        if (!mash) return completed;

        var target = vehicle();
        for (var frame = 0; frame < MaxFrames && completed.Count < 2 && player.Drive() == PlayerStatus.Playing; frame++)
        {
            // Taps on the vehicle, drags across it, and taps on empty ground, between the player's frames.
            var spot = host.ScreenOf(target) + new System.Numerics.Vector2(frame % 7 * 60 - 180, frame % 5 * 40 - 80);
            host.World.Input.PointerPosition = spot;
            host.World.Input.PointerDown = frame % 3 != 0;
            host.Step();
        }
        host.World.Input.PointerDown = false;
        Assert.Null(player.StuckReason);
        return completed;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Level_2_the_rig_breaks_all_five_stones_and_drives_off_to_the_finish_panel(bool mash)
    {
        using var host = ShowLevel(2);
        var drill = host.Object("level2/job/rigContainer/rig").GetComponent<drillingStone>()!;
        var container = host.Object("level2/job/rigContainer");
        var collider = container.GetComponent<Collider2D>()!;

        var completed = Play(host, () => container, mash);

        Assert.Equal(["level2 assembly", "level2 drilling"], completed);
        Assert.Equal(5, drill.num);
        Assert.All(drill.stones, s => Assert.False(s.ActiveSelf));
        Assert.False(collider.Enabled);

        Assert.True(host.StepUntil(() => host.Object("finishPanel").ActiveSelf, 60 * 10));
        host.Step();
        Assert.True(container.IsDestroyed);
        Assert.True(host.LogSink.Contains("show cp"));
        // No effect template, clip target or event receiver went missing on the way.
        Assert.False(host.LogSink.Contains("", LogLevel.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Level_3_the_loader_puts_three_trees_on_the_truck_and_both_drive_off_to_the_finish_panel(bool mash)
    {
        using var host = ShowLevel(3);
        var loader = host.Object("level3/job/loaderContainer/loader").GetComponent<treesOnOff>()!;
        var loaderContainer = host.Object("level3/job/loaderContainer");

        var completed = Play(host, () => loader.SceneObject.FindChild("chassis")!, mash);

        Assert.Equal(["level3 assembly", "level3 loading trees"], completed);
        Assert.Equal(4, loader.num);
        Assert.All(loader.treesOnLand, t => Assert.False(t.ActiveSelf));
        Assert.All(loader.treesOnTruck, t => Assert.True(t.ActiveInHierarchy));
        Assert.False(host.Object("level3/forestTrees").ActiveSelf);

        Assert.True(host.StepUntil(() => host.Object("finishPanel").ActiveSelf, 60 * 10));
        host.Step();
        Assert.True(loaderContainer.IsDestroyed);
        // The truck has left the screen with its load.
        Assert.True(host.ScreenOf(host.Object("level3/job/truckContainer/truck")).X > 1920 + 300);
        Assert.False(host.LogSink.Contains("", LogLevel.Error));
    }
}
