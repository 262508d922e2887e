/*
 * Steps the shipped level 0 through measured stretches of game time to check when the idle hint
 * starts and stops, and when the finish panel begins to take taps. The bounce is measured by
 * `Swell`, which steps the host itself, so each measurement also uses up game time. Rest scales
 * are therefore read before the hint can start.
 */
using System.Numerics;
using BuildYard.Game.AssemblyStage;
using BuildYard.Game.Platform;
using BuildYard.Runtime;

namespace BuildYard.Content.Tests;

/// <summary>The idle hint of every assembly, and the finish panel's first moments, on the shipped game scene.</summary>
public class IdleHintAndPanelTests
{
    /// <summary>
    /// `Single` throws unless exactly one object in the world carries the hint, so a missing or
    /// second hint fails here.
    /// </summary>
    static idleHint HintOf(ShippedLevel level) =>
        level.Host.World.Objects.Select(o => o.GetComponent<idleHint>()).Single(h => h is not null)!;

    /// <summary>The biggest scale factor an object reaches over some frames, relative to where it started.</summary>
    static float Swell(ShippedLevel level, Transform t, Vector3 rest, float seconds)
    {
        // Compares X alone, once after each frame; 0.5 seconds is 30 frames. An object that stays
        // at rest gives 1, not 0.
        var most = 0f;
        for (var i = 0; i < (int)(seconds * 60); i++)
        {
            level.Host.Step();
            most = MathF.Max(most, t.LocalScale.X / rest.X);
        }
        return most;
    }

    [Fact]
    public void After_six_seconds_without_a_placement_the_next_part_and_its_outline_bounce_until_a_part_is_touched()
    {
        using var level = new ShippedLevel(0);
        var host = level.Host;
        var hint = HintOf(level);
        var manager = host.World.Singletons.Get<gameManager>()!;
        var part1 = manager.parts[0].Transform;
        var slot1 = manager.images[0].Transform;
        var (partRest, slotRest) = (part1.LocalScale, slot1.LocalScale);

        // 5.8 s and then 0.3 s more put the two checks on either side of the six-second wait.
        host.StepSeconds(5.8f);
        Assert.Null(hint.Showing);
        Assert.Equal(partRest, part1.LocalScale);
        host.StepSeconds(0.3f);
        Assert.Same(manager.parts[0], hint.Showing);
        Assert.InRange(Swell(level, part1, partRest, 1f), 1.1f, 1.2f);
        // The outline may be at any point of its bounce here, even back at rest, so it passes if
        // it is larger now or swells by over 5 percent in the next half second.
        Assert.True(slot1.LocalScale.X > slotRest.X || Swell(level, slot1, slotRest, 0.5f) > 1.05f, "the outline does not bounce");

        // Touching any part ends it, and both come back to their size.
        var other = manager.parts[2];
        host.PressOn(other.SceneObject);
        Assert.Null(hint.Showing);
        Assert.Equal(partRest, part1.LocalScale);
        Assert.Equal(slotRest, slot1.LocalScale);
        host.Release();
        // Five seconds is less than the full wait, so a hint here would mean the touch had not
        // restarted it.
        host.StepSeconds(5f);
        Assert.Null(hint.Showing);

        // Part 1 placed: the wait starts again, and then the next loose part is the one shown.
        host.PressOn(part1.SceneObject);
        host.DragTo(slot1.SceneObject, steps: 20);
        host.Release();
        Assert.False(part1.SceneObject.ActiveSelf);
        host.StepSeconds(5.5f);
        Assert.Null(hint.Showing);
        host.StepSeconds(1f);
        Assert.Same(manager.parts[1], hint.Showing);
    }

    [Fact]
    public void With_the_setting_off_nothing_bounces()
    {
        using var level = new ShippedLevel(0, settings: new GameSettings { IdleHint = false });
        var part1 = level.Host.World.Singletons.Get<gameManager>()!.parts[0].Transform;
        var rest = part1.LocalScale;
        // Nine seconds is well past the six-second wait, and exactly 1 means that no frame drew
        // the part larger than at rest.
        Assert.Equal(1f, Swell(level, part1, rest, 9f));
        Assert.Null(HintOf(level).Showing);
    }

    [Fact]
    public void The_finish_panel_ignores_a_tap_in_its_first_0_8_seconds_and_takes_one_after()
    {
        using var level = new ShippedLevel(0);
        var host = level.Host;
        var next = host.Object("finishPanel/card/next");
        var loading = host.Object("loadingScreen");
        host.Object("finishPanel").SetActive(true);
        host.Step();

        host.StepSeconds(0.5f);
        host.Tap(next);
        host.Step();
        Assert.False(loading.ActiveSelf, "a tap 0.5 s after the panel opened was taken as 'next'");
        Assert.Equal(0, host.World.Progress.GetInt("level"));

        // Together with the 0.5 s above this passes 0.8 s, so the same tap now counts and saves
        // level 1.
        host.StepSeconds(0.4f);
        host.Tap(next);
        host.Step();
        Assert.True(loading.ActiveSelf);
        Assert.Equal(1, host.World.Progress.GetInt("level"));
    }
}
