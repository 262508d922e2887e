/*
 * Plays levels 8 and 7 through `PlayUntil` and watches, frame by frame, whether the hints for the
 * fuel cap, pump button, brush and spray gun appear. A hint can be gone again by the time play
 * stops, so the predicates passed to `PlayUntil` also record in local flags that it was seen.
 */
using System.Numerics;
using BuildYard.Game.Wash;

namespace BuildYard.Content.Tests;

/// <summary>The job steps that wait for the child show where to act (levels 7 and 8).</summary>
public class JobHintTests
{
    const int MaxFrames = 60 * 120;

    [Fact]
    public void The_fuel_jobs_hand_points_at_the_fuel_cap_and_a_hand_then_shows_the_pump_button_while_it_takes_presses()
    {
        using var level = new ShippedLevel(8);
        var host = level.Host;
        level.PlayUntilStage("level8 assembly", MaxFrames);
        var cap = host.Object("level8/fuel/oldTractor/fuelCap");
        Assert.True(host.StepUntil(() => cap.ActiveInHierarchy, 60 * 20));
        host.Step(2);
        // Found by the start of its name, and `Single` fails if the instruction has no such child
        // or more than one.
        var marker = host.Object("level8/fuel/instruction").Children.Single(c => c.Name.StartsWith("handMarker", StringComparison.Ordinal));
        Assert.True(Vector3.Distance(cap.Transform.Position, marker.Transform.Position) < 0.01f, "the hand does not point at the fuel cap");

        var pump = host.Object("level8/fuel/pumpHint").GetComponent<actHint>()!;
        Assert.False(pump.Showing);
        var shown = false;
        // The trailing `&& false` keeps the condition from ever ending the play, so it can run for
        // up to 1,800 frames. `shown` stays true once the hint has shown while `chk` was true.
        level.PlayUntil(() => (shown |= pump.Showing && host.World.Singletons.Get<dragOnly>() is { chk: true }) && false, maxFrames: 60 * 30);
        Assert.True(shown, "no hand showed the pump button once the nozzle sat at the tank");
    }

    [Fact]
    public void The_wash_shows_the_brush_once_it_has_slid_in_and_the_spray_gun_once_the_hose_is_out()
    {
        using var level = new ShippedLevel(7);
        var host = level.Host;
        var brush = host.Object("level7/wash/brushHint").GetComponent<actHint>()!;
        var hose = host.Object("level7/wash/hoseHint").GetComponent<actHint>()!;
        var (brushShown, hoseShown) = (false, false);
        level.PlayUntil(() =>
        {
            brushShown |= brush.Showing;
            hoseShown |= hose.Showing;
            return host.Object("finishPanel").ActiveInHierarchy;
        }, MaxFrames);
        Assert.True(brushShown, "no hand showed the brush");
        Assert.True(hoseShown, "no hand showed the spray gun");
        // Neither hint may be left on screen once the finish panel is up.
        Assert.False(brush.Showing || hose.Showing);
    }
}
