/*
 * Checks the path of the guiding hand, which glides from beside part 1 toward its slot, jumps
 * back, rests and starts over. AssemblyFixture supplies the stage, and handAnimate.chk tells the
 * phase: true while gliding, false while resting. The glide advances per frame but the phases are
 * timed in game time, so the tests count frames and also try a time scale of 0.
 */
using System.Numerics;
using BuildYard.Game.AssemblyStage;

namespace BuildYard.Game.Tests;

public class GuidingHandTests
{
    /// <summary>
    /// Compares by distance, since many small float steps do not land exactly on the closed
    /// formula.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_hand_glides_6_percent_a_frame_from_beside_part_1_toward_its_slot_at_depth_0()
    {
        using var stage = new AssemblyFixture();
        var start = stage.Markers[0].Transform.Position;
        var first = new Vector3(start.X + 0.3f, start.Y - 0.1f, 0);
        var slot = stage.Slot(1).Transform.Position;

        stage.Host.Step();   // start step, then the first glide in the same frame
        AssertNear(first + (slot - first) * 0.06f, stage.Hand.Transform.Position);
        stage.Host.Step(9);
        // A glide leaves 94 percent of the way, so after ten frames 0.94 to the power of 10, about
        // 54 percent, remains.
        AssertNear(slot + (first - slot) * MathF.Pow(0.94f, 10), stage.Hand.Transform.Position);
    }

    [Fact]
    public void After_two_seconds_the_hand_jumps_back_beside_part_1_rests_and_glides_again()
    {
        using var stage = new AssemblyFixture();
        var hand = stage.Hand.GetComponent<handAnimate>()!;
        var start = stage.Markers[0].Transform.Position;
        // The jump goes 0.3 below the marker, not 0.1 as at the first start, so later rounds begin
        // from a different point.
        var reset = new Vector3(start.X + 0.3f, start.Y - 0.3f, 0);
        stage.Host.Step();

        // Counts from 1 because the Step above already glided. The limit of 200 ends the loop if
        // the phase never changes.
        var glideFrames = 1;
        while (hand.chk && glideFrames < 200) { stage.Host.Step(); glideFrames++; }
        Assert.InRange(glideFrames, 120, 122);
        AssertNear(reset, stage.Hand.Transform.Position);

        var restFrames = 0;
        while (!hand.chk && restFrames < 100) { stage.Host.Step(); restFrames++; }
        Assert.InRange(restFrames, 35, 37);
        // The frame that ends the rest does not move the hand yet; the glide begins with the next
        // Step.
        AssertNear(reset, stage.Hand.Transform.Position);

        stage.Host.Step();
        var slot = stage.Slot(1).Transform.Position;
        AssertNear(reset + (slot - reset) * 0.06f, stage.Hand.Transform.Position);
    }

    [Fact]
    public void At_time_scale_zero_the_hand_glides_onto_the_slot_and_stays_there()
    {
        using var stage = new AssemblyFixture();
        stage.Host.Step();
        stage.World.Clock.TimeScale = 0;
        // After 400 frames the remaining share, 0.94 to the power of 400, is far below the
        // tolerance. The phase timer stands still, so no jump back interrupts the glide.
        stage.Host.Step(400);
        Assert.True(stage.Hand.GetComponent<handAnimate>()!.chk);
        AssertNear(stage.Slot(1).Transform.Position, stage.Hand.Transform.Position);
    }
}
