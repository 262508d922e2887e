/*
 * Follows one part at a time through press, drag, snap or release, using real pointer positions on
 * the AssemblyFixture stage. A press grabs the part and leaves just its own slot's collider
 * enabled; touching that slot places the part at once, while letting go elsewhere sends it gliding
 * home. Screen distances are in pixels with y upward, and 100 of them make one world unit. Carry
 * and Place aim 20 px right of and 10 px below the slot, which cancels the jump a part makes when
 * its drag begins.
 */
using System.Numerics;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Physics;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Tests;

public class DraggablePartTests
{
    /// <summary>
    /// Positions pass through screen and world conversions, so they are compared by distance with a
    /// small tolerance instead of exactly.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_press_grabs_at_plus_20_minus_140_and_the_drag_holds_at_0_minus_130_keeping_the_depth()
    {
        using var stage = new AssemblyFixture();
        stage.Host.Step();
        var part = stage.Part(1);
        var home = stage.Home(1);
        var press = stage.Host.ScreenOf(part);

        stage.Host.PressOn(part);
        AssertNear(home, part.Transform.Position);
        // The offset is the part's position minus the world point 20 px right of and 140 px below
        // the finger, hence -0.2 and 1.4. Its z carries the part's depth through the drag.
        AssertNear(new Vector3(-0.2f, 1.4f, AssemblyFixture.PartDepth), stage.Parts[0].offset);

        // While dragging, the point 130 px below the finger plus the offset gives the position: x
        // moves 1 - 0.2 = 0.8, and y moves 0.5 - 1.3 + 1.4 = 0.6.
        stage.Host.DragTo(press + new Vector2(100, 50), steps: 1);
        // 1 unit right and 0.5 up with the finger, plus the jump of 20 px left and 10 px up.
        AssertNear(home + new Vector3(0.8f, 0.6f, 0), part.Transform.Position);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 2f)]
    public void A_held_part_is_shown_at_scale_1_or_2_at_native_size_and_gets_its_start_scale_back_on_release(bool customizeSize, float heldScale)
    {
        // CustomizeSize lists part numbers counted from 1, so [1] marks the part pressed here. The
        // start scale of 0.8 differs from both held scales, which makes its return visible.
        using var stage = new AssemblyFixture(new StageOptions { CustomizeSize = customizeSize ? [1] : [] });
        stage.Host.Step();
        var rt = stage.Part(1).Transform;

        stage.Host.PressOn(stage.Part(1));
        Assert.Equal(new Vector3(heldScale), rt.LocalScale);
        Assert.Equal(AssemblyFixture.NativeSize, rt.Size);

        stage.Host.Release();
        Assert.Equal(new Vector3(0.8f), rt.LocalScale);
        Assert.Equal(AssemblyFixture.NativeSize, rt.Size);
    }

    [Theory]
    [InlineData(null)]   // empty space
    [InlineData(1)]      // over the slot of another part
    public void A_part_let_go_off_its_slot_plays_its_return_sound_and_glides_home_a_fifth_of_the_way_each_frame(int? overSlot)
    {
        using var stage = new AssemblyFixture();
        stage.Host.Step();
        var part = stage.Part(2);

        stage.Host.PressOn(part);
        // Pressing part 2 switches off the colliders of slots 1 and 3, which is why carrying it
        // over slot 1 cannot place it there.
        Assert.Equal([false, true, false], stage.Slots.Select(s => s.GetComponent<Collider2D>()!.Enabled));
        var target = overSlot is { } n ? stage.Host.ScreenOf(stage.Slot(n)) + new Vector2(20, -10) : new Vector2(900, 700);
        stage.Host.DragTo(target, steps: 10);
        Assert.True(part.ActiveSelf);
        Assert.Equal(0, stage.Controller.fin);

        stage.Host.Release();
        Assert.Equal(["grab", "return"], stage.Audio.Played);
        // Measured after the release, so it is the distance still to go. Each frame leaves 0.8 of
        // it; after ten frames about 0.107 remains.
        var left = Vector3.Distance(stage.Home(2), part.Transform.Position);
        stage.Host.Step(10);
        Assert.Equal(left * MathF.Pow(0.8f, 10), Vector3.Distance(stage.Home(2), part.Transform.Position), 4);
        Assert.True(part.ActiveSelf);
    }

    [Fact]
    public void A_part_snaps_into_its_own_slot_on_contact_before_release_and_the_first_placement_hides_the_hand()
    {
        // Gives the slots a clip with marks at 0.05 s and 0.2 s that call the two sound methods;
        // without it "get" and "bounce" would not be heard.
        using var stage = new AssemblyFixture(new StageOptions { SlotSoundClip = true });
        stage.Host.Step();
        var slot = stage.Slot(2);

        Assert.True(stage.Carry(2));   // part 2 first: the hand shows part 1, yet any first placement hides it
        var part = stage.Part(2);
        Assert.Equal(slot.Transform.Position, part.Transform.Position);
        Assert.Equal(1, stage.Controller.fin);
        Assert.False(stage.Hand.ActiveSelf);
        var image = slot.GetComponent<ImageWidget>()!;
        // The slot starts as a dark, half-transparent silhouette; placement makes it white and
        // removes the material, so the picture shows normally.
        Assert.Equal(Color4.White, image.Color);
        Assert.Null(image.Material);
        Assert.True(slot.GetComponent<StateMachine>()!.Enabled);
        var particle = Assert.Single(stage.EffectsNamed("particle"));
        Assert.Equal(slot.Transform.Position, particle.Transform.Position);

        // The placement animation's marked frames play the slot's sounds; the release plays nothing.
        stage.Host.Release();
        stage.Host.Step(30);
        Assert.Equal(["grab", "get", "bounce"], stage.Audio.Played);

        // Placed for good: a press where it sits picks up nothing.
        stage.Host.PressOn(part);
        Assert.Null(stage.World.Pointer.Held);
        Assert.Equal(1, stage.Controller.fin);
    }

    [Fact]
    public void Every_slot_shows_its_placed_look_once_all_parts_are_placed()
    {
        using var stage = new AssemblyFixture();
        stage.Host.Step();
        // Slots that the held part merely passes over stay untouched; each placement adds exactly one.
        for (var n = 3; n >= 1; n--)
        {
            stage.Place(n);
            Assert.Equal(4 - n, stage.Controller.fin);
        }
        Assert.All(stage.Parts, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.All(stage.Slots, s => Assert.Equal(Color4.White, s.GetComponent<ImageWidget>()!.Color));
        Assert.All(stage.Slots, s => Assert.True(s.GetComponent<StateMachine>()!.Enabled));
        // Effects are listed in the order they were created, so they match the slots reversed.
        Assert.Equal(stage.Slots.Select(s => s.Transform.Position).Reverse(), stage.EffectsNamed("particle").Select(e => e.Transform.Position));
    }

    [Fact]
    public void A_released_part_whose_glide_home_crosses_its_own_slot_is_placed()
    {
        // Puts the slots at the height of the parts, so that the straight way home runs through
        // them.
        using var stage = new AssemblyFixture(new StageOptions { SlotRowY = -3 });
        stage.Host.Step();
        stage.Host.PressOn(stage.Part(1));
        // Carry part 1 past its slot (x = 2) to the far right, then let go: the way home crosses the slot.
        stage.Host.DragTo(stage.Host.ScreenOf(stage.Slot(3)) + new Vector2(220, -10), steps: 1);
        Assert.True(stage.Part(1).ActiveSelf);
        stage.Host.Release();
        Assert.True(stage.Host.StepUntil(() => !stage.Part(1).ActiveSelf, maxFrames: 30));
        Assert.Equal(1, stage.Controller.fin);
    }

    [Fact]
    public void A_collider_leaving_a_held_part_makes_it_trail_80_percent_of_the_way_from_home_to_the_finger()
    {
        using var stage = new AssemblyFixture(new StageOptions { Parts = 2, PartsAreTriggers = true, SlotRowY = 3 });
        stage.Host.Step();
        var part = stage.Part(1);
        var home = stage.Home(1);
        var press = stage.Host.ScreenOf(part);
        stage.Host.PressOn(part);
        // Across part 2 (2 units to the right) and well beyond it.
        stage.Host.DragTo(press + new Vector2(600, 0), steps: 24);
        Assert.False(stage.Parts[0].chk);

        stage.Host.DragTo(press + new Vector2(600, 200), steps: 1);
        // The same sum as in an ordinary drag. From home it comes to (5.8, 2.1), so the trailing
        // part should stand at (4.64, 1.68) from home.
        var underFinger = stage.World.Camera.ScreenToWorld(press + new Vector2(600, 200) + new Vector2(0, -130)) + stage.Parts[0].offset;
        AssertNear(home + (underFinger - home) * 0.8f, part.Transform.Position);
    }
}
