using BuildYard.Game.Jobs;
using BuildYard.Runtime;
using BuildYard.Runtime.Logging;
using BuildYard.Runtime.Physics;

namespace BuildYard.Content.Tests;

/// <summary>Levels 2 (drilling) and 3 (loading trees) of the shipped game, played through pointer input alone.</summary>
public class EarthworksLevelTests
{
    const int MaxFrames = 60 * 120;

    /// <summary>
    /// Runs the scripted player to the end of the job; with <paramref name="mash"/> the test's own finger
    /// takes over once the vehicle is built and hammers the vehicle (and the screen around it) as a bored
    /// child would, until the player sees the job done.
    /// </summary>
    static List<string> Play(ShippedLevel level, string job, Func<SceneObject> vehicle, bool mash)
    {
        var assembly = job.Split(' ')[0] + " assembly";
        level.PlayUntilStage(mash ? assembly : job, MaxFrames);
        if (!mash) return level.Completed;

        var host = level.Host;
        var target = vehicle();
        for (var frame = 0; frame < MaxFrames && !level.Completed.Contains(job) && level.Player.Drive() == Autoplay.PlayerStatus.Playing; frame++)
        {
            // Taps on the vehicle, drags across it, and taps on empty ground, between the player's frames.
            var spot = host.ScreenOf(target) + new System.Numerics.Vector2(frame % 7 * 60 - 180, frame % 5 * 40 - 80);
            host.World.Input.PointerPosition = spot;
            host.World.Input.PointerDown = frame % 3 != 0;
            host.Step();
        }
        host.World.Input.PointerDown = false;
        Assert.Null(level.Player.StuckReason);
        return level.Completed;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Level_2_the_rig_breaks_all_five_stones_and_drives_off_to_the_finish_panel(bool mash)
    {
        using var level = new ShippedLevel(2);
        var host = level.Host;
        var drill = host.Object("level2/job/rigContainer/rig").GetComponent<drillingStone>()!;
        var container = host.Object("level2/job/rigContainer");
        var collider = container.GetComponent<Collider2D>()!;

        var completed = Play(level, "level2 drilling", () => container, mash);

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
        using var level = new ShippedLevel(3);
        var host = level.Host;
        var loader = host.Object("level3/job/loaderContainer/loader").GetComponent<treesOnOff>()!;
        var loaderContainer = host.Object("level3/job/loaderContainer");

        var completed = Play(level, "level3 loading trees", () => loader.SceneObject.FindChild("chassis")!, mash);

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

    /// <summary>
    /// Each stroke (level 2) and each trip (level 3) waits for its own tap: the built vehicle stands with the
    /// hand on it for as long as nobody taps; one tap at the hand makes one step; taps while that step runs
    /// neither cut it short nor pile up: they keep one more step, which follows at once, and then the hand
    /// comes back.
    /// </summary>
    [Theory]
    [InlineData(2, "level2/job/rigContainer", "level2/job/rigContainer/rig", 6.2f)]
    [InlineData(3, "level3/job/loaderContainer", "level3/job/loaderContainer/loader", 12.0f)]
    public void Every_step_of_the_job_waits_for_a_tap_on_the_vehicle_and_mashing_during_a_step_keeps_one_more(
        int n, string tapped, string vehicle, float twoStepsSeconds)
    {
        using var level = new ShippedLevel(n);
        var host = level.Host;
        level.PlayUntilStage($"level{n} assembly", MaxFrames);
        host.World.Input.PointerDown = false;
        var job = host.Object(tapped).GetComponent<building>()!;
        var steps = host.Object(tapped).GetComponent<stepOnTap>()!;
        int Done() => n == 2
            ? host.Object(vehicle).GetComponent<drillingStone>()!.num
            : host.Object(vehicle).GetComponent<treesOnOff>()!.num;

        host.StepSeconds(20f);
        Assert.Equal(0, Done());
        Assert.Equal(0, steps.Started);
        var hand = job.hand!;
        Assert.StartsWith(vehicle + "/", hand.Path);
        Assert.True(hand.ActiveInHierarchy, "no hand asks for the first tap");

        host.Tap(hand);
        Assert.False(hand.ActiveInHierarchy);
        // A bored child hammers the vehicle all through the step.
        for (var i = 0; i < 8; i++)
        {
            host.StepSeconds(0.3f);
            host.Tap(hand.Parent!);
        }
        Assert.True(steps.Queued, "the taps during the step were lost");
        host.StepSeconds(twoStepsSeconds);
        Assert.Equal(2, Done());
        Assert.Equal(2, steps.Started);
        Assert.True(hand.ActiveInHierarchy, "the hand does not ask for the next tap");

        host.StepSeconds(20f);
        Assert.Equal(2, Done());
        Assert.False(host.LogSink.Contains("", LogLevel.Error));
    }
}
