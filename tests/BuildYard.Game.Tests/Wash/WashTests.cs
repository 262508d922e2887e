/*
 * Follows the wash through its stages: soap spots become patches, the brush removes patches and
 * then counts dirt contacts, the hose washes the dirt off, and the clean vehicle appears. The
 * stages are joined by counters, BubblesCount on the controller and a dirtCount on both the brush
 * and the stream. Tests write a counter directly to reach a threshold of 39 or 11 without needing
 * that many spots. Contacts are found by physics during a frame, so a move has no effect until the
 * host is stepped. The hose has to be switched on before a test can spray with it.
 */
using System.Numerics;
using BuildYard.Game.Wash;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Tests.Wash;

public class WashTests
{
    [Fact]
    public void At_39_patches_the_sponge_hands_over_to_the_brush_once()
    {
        using var wash = new WashFixture();
        // One below the threshold the sponge must still be active; the next value, 39, swaps the
        // tools.
        wash.Controller.BubblesCount = 38;
        wash.Host.Step();
        Assert.True(wash.Sponge.SceneObject.ActiveSelf);

        wash.Controller.BubblesCount = 39;
        wash.Host.Step();
        Assert.False(wash.Sponge.SceneObject.ActiveSelf);
        Assert.Equal(1, wash.BrushRig.GetComponent<StateMachine>()!.GetInteger(StateMachine.DefaultParameter));
        Assert.Equal(["scrub"], wash.Audio.Played);

        // The brush scrubs the count down and it comes back up: the latch keeps the hand-over from running again.
        AnimState.Set(wash.BrushRig, 0);
        wash.Controller.BubblesCount = 38;
        wash.Host.Step();
        wash.Controller.BubblesCount = 39;
        wash.Host.Step();
        Assert.Equal(0, wash.BrushRig.GetComponent<StateMachine>()!.GetInteger(StateMachine.DefaultParameter));
        Assert.Equal(["scrub"], wash.Audio.Played);
    }

    [Theory]
    [InlineData(false, 1.5f, 1.2f)]
    [InlineData(true, 1.5f, 0f)]
    public void The_sponge_follows_the_finger_and_the_brush_only_its_sideways_movement(bool brush, float expectedDx, float expectedDy)
    {
        // Without spots the drag meets nothing on its way, so the movement is the tool's alone.
        using var wash = new WashFixture(soapSpots: 0, dirtSpots: 0);
        var tool = brush ? wash.Brush : wash.Sponge;
        // The brush's height y = (y - 540) / 100 + offset settles where it stands (y = 3).
        tool.offset = brush ? new Vector3(0, 3f - (3f - 540f) / 100f, 0) : Vector3.Zero;
        var start = tool.Transform.Position;
        wash.Host.PressOn(tool.SceneObject);
        Assert.Equal(start, tool.Transform.Position);  // a press does not move it
        Assert.False(wash.Instruction.ActiveSelf);

        wash.Host.DragTo(wash.Host.Pointer + new Vector2(150, 120), steps: 3);
        var moved = tool.Transform.Position - start;
        Assert.Equal(expectedDx, moved.X, 3);
        Assert.Equal(expectedDy, moved.Y, 2);
    }

    [Theory]
    [InlineData("spunch", true)]
    [InlineData("bubbles", false)]
    [InlineData("Untagged", false)]
    public void A_soap_spot_turns_into_one_patch_only_under_the_sponge(string tag, bool turns)
    {
        // The visitor has the same box, layer and mask in all three rows, so the tag alone
        // decides. The "bubbles" row matters because patches carry that tag: a patch must not turn
        // a spot into another patch.
        using var wash = new WashFixture(soapSpots: 1, dirtSpots: 0);
        var visitor = wash.World.CreateObject("visitor");
        visitor.Tag = tag;
        WashFixture.Box(visitor, 1f, 11, 1 << 10);
        var spot = wash.SoapSpots[0];
        wash.Put(visitor, 0, 2);
        // Three frames, though one contact is enough, to show that the spot does not yield a
        // second patch while the visitor stays on it.
        wash.Host.Step(3);

        Assert.Equal(turns, spot.IsDestroyed);
        Assert.Equal(turns ? 1 : 0, wash.Controller.BubblesCount);
        Assert.Equal(turns ? 1 : 0, wash.Bubbles.Children.Count);
        if (turns)
        {
            Assert.Equal(new Vector3(0, 2, 0), wash.Bubbles.Children[0].Transform.Position);
            Assert.Equal(["bubblePop"], wash.Audio.Played);
        }
    }

    [Fact]
    public void The_sponge_bubbles_over_a_patch_and_any_collider_leaving_stops_it()
    {
        // The dirt spot gives the sponge something to touch after it leaves the patch, which shows
        // that dirt does not start the bubbles again.
        using var wash = new WashFixture(soapSpots: 1, dirtSpots: 1);
        wash.Put(wash.Sponge.SceneObject, 0, 2);
        wash.Host.Step(2);  // the spot becomes a patch, then the sponge meets the patch
        Assert.True(wash.BubbleEffect.IsPlaying);
        wash.Put(wash.Sponge.SceneObject, 0, -2);  // leaves the patch, meets a dirt spot
        wash.Host.Step();
        Assert.False(wash.BubbleEffect.IsPlaying);
    }

    [Fact]
    public void The_brush_counts_and_tints_dirt_contacts_only_once_no_patch_is_left()
    {
        using var wash = new WashFixture(soapSpots: 0, dirtSpots: 2);
        var brush = wash.Brush.SceneObject;
        // Made straight from the template, so no soap spot has counted it; BubblesCount is
        // therefore set to 1 by hand to match.
        var patch = wash.World.Instantiate(soap.PatchTemplate, new Vector3(0, -2, 0));
        wash.Controller.BubblesCount = 1;
        var spot = wash.DirtSpots[0].sr;

        wash.Put(brush, 0, -2);  // a dirt spot and the patch on it in one contact
        wash.Host.Step();
        // The patch was still counted when the dirt was met, so this contact neither counts nor
        // tints, although the same frame removes the patch.
        Assert.Equal(0, wash.Brush.dirtCount);
        Assert.Equal(new Color4(0.5f, 0.3f, 0.2f, 1f), spot.Color);
        Assert.True(patch.IsDestroyed);
        Assert.Equal(0, wash.Controller.BubblesCount);

        // Contacts, not spots: leaving and entering the same spot counts again.
        for (var i = 0; i < 2; i++)
        {
            wash.Put(brush, -5, -2);
            wash.Host.Step();
            wash.Put(brush, 0, -2);
            wash.Host.Step();
        }
        Assert.Equal(2, wash.Brush.dirtCount);
        // The tint is white at alpha 150 of 255, in place of the spot's own brown.
        Assert.Equal(Color4.FromBytes(255, 255, 255, 150), spot.Color);
    }

    [Fact]
    public void At_eleven_contacts_the_brush_stops_meeting_anything_glides_home_and_brings_out_the_hose()
    {
        using var wash = new WashFixture(soapSpots: 0, dirtSpots: 0);
        // Pressed before the count is set, so the brush is in the player's hand when it reaches
        // eleven and there is a press to let go of later.
        wash.Host.PressOn(wash.Brush.SceneObject);
        wash.Brush.dirtCount = 11;
        var rig = wash.BrushRig.GetComponent<StateMachine>()!;
        wash.Host.Step();
        Assert.False(rig.Enabled);
        Assert.False(wash.Brush.col!.Enabled);
        Assert.True(wash.Hose.ActiveSelf);
        // Home is at x = -8, two units left of the start, and a frame covers 3 percent of what is
        // left: -6 - 0.06 = -6.06.
        Assert.Equal(-6 + 0.03f * -2, wash.Brush.Transform.Position.X, 4);

        // Let go: the glide runs twice per frame from then on.
        wash.Host.Release();
        Assert.True(wash.Brush.brushReturn);
        var before = wash.Brush.Transform.Position.X;
        wash.Host.Step();
        var share = (wash.Brush.Transform.Position.X - before) / (-8 - before);
        // Two glides in one frame leave 0.97 * 0.97 = 0.9409 of the distance, so the frame covers
        // a share of 0.0591.
        Assert.Equal(1 - 0.97f * 0.97f, share, 4);
    }

    [Fact]
    public void A_spot_fades_only_while_the_handle_is_held_and_water_contact_is_recorded_and_goes_on_the_third_frame()
    {
        using var wash = new WashFixture(soapSpots: 0, dirtSpots: 2);
        wash.Hose.SetActive(true);
        wash.Host.Step();
        var spot = wash.DirtSpots[0];

        wash.Spray(0, -2);
        // Contact recorded, handle not held: no fade; held again: it fades from where it was.
        wash.Handle.chkActive = false;
        wash.Host.Step(3);
        Assert.True(spot.chk);
        Assert.Equal(1f, spot.c.A);
        wash.Handle.chkActive = true;

        wash.Host.Step();
        // A frame takes 28/60, about 0.467, off the alpha: 1, then 0.533, then 0.067. The third
        // frame would go below zero, and that is when the spot is destroyed and counted.
        Assert.Equal(1f - 28f / 60f, spot.sr.Color.A, 4);
        wash.Host.Step();
        Assert.False(spot.SceneObject.IsDestroyed);
        wash.Host.Step();
        Assert.True(spot.SceneObject.IsDestroyed);
        Assert.Equal(1, wash.Stream.dirtCount);

        wash.Host.Step(5);
        Assert.Equal(1, wash.Stream.dirtCount);  // once, however long the water stays
    }

    [Fact]
    public void Any_collider_leaving_a_spot_clears_its_water_contact_until_water_enters_again()
    {
        using var wash = new WashFixture(soapSpots: 0, dirtSpots: 1);
        wash.Hose.SetActive(true);
        wash.Host.Step();
        var spot = wash.DirtSpots[0];
        var tool = wash.World.CreateObject("tool");
        // Layer 11 with a mask for layer 10 makes this box count as a tool for the spot, without
        // any script of its own.
        WashFixture.Box(tool, 0.5f, 11, 1 << 10);
        wash.Put(tool, 0, -2);
        wash.Spray(0, -2);
        // The tool leaves while the water stays on the spot; its leave clears the contact even
        // though the water never moved.
        wash.Put(tool, 5, 5);
        wash.Host.Step(3);
        Assert.False(spot.chk);
        // One frame of fading leaves 0.533 and two leave 0.067, so this allows one frame at most
        // before the contact was cleared.
        Assert.True(spot.c.A > 0.5f);
        Assert.False(spot.SceneObject.IsDestroyed);

        wash.Host.DragTo(wash.World.Camera.WorldToScreen(new Vector3(-6, 3, 0)), steps: 1);  // the water leaves
        wash.Host.DragTo(wash.World.Camera.WorldToScreen(new Vector3(-2, -2, 0)), steps: 1);  // and enters again
        // Three frames remove 1.4 of alpha in all, enough to finish the spot whatever was left of
        // it.
        wash.Host.Step(3);
        Assert.True(spot.SceneObject.IsDestroyed);
    }

    [Fact]
    public void The_foam_and_water_effects_run_while_the_stream_meets_a_spot_and_stop_when_it_is_washed_off_or_let_go()
    {
        using var wash = new WashFixture(soapSpots: 0, dirtSpots: 2);
        wash.Hose.SetActive(true);
        wash.Host.Step();
        wash.Spray(0, -2);
        wash.Host.Step();
        Assert.True(wash.Foam.ActiveSelf);
        Assert.All(wash.WaterEffects, fx => Assert.True(fx.IsPlaying));

        // A spot that goes leaves no leave event behind; the stream notices it is over nothing now.
        wash.Host.Step(3);
        Assert.True(wash.DirtSpots[0].SceneObject.IsDestroyed);
        Assert.False(wash.Foam.ActiveSelf);
        Assert.All(wash.WaterEffects, fx => Assert.False(fx.IsPlaying));

        // The water is 2 units right of the handle, so a handle at x = 0 puts it on the second
        // spot at x = 2. The press from Spray is still held, so no new one is needed.
        wash.Host.DragTo(wash.World.Camera.WorldToScreen(new Vector3(0, -2, 0)), steps: 1);  // onto the next spot
        wash.Host.Step();
        Assert.True(wash.Foam.ActiveSelf);
        wash.Host.Release();
        Assert.False(wash.Water.ActiveSelf);
        Assert.All(wash.WaterEffects, fx => Assert.False(fx.IsPlaying));
    }

    [Fact]
    public void After_the_eleventh_spot_the_hose_ignores_press_and_drag_but_letting_go_still_stops_the_water()
    {
        using var wash = new WashFixture(soapSpots: 0, dirtSpots: 0);
        wash.Hose.SetActive(true);
        wash.Host.Step();
        wash.Host.PressOn(wash.Handle.SceneObject);
        // Set after the press, so the water is already running when the hose becomes inert and
        // Release has something to stop.
        wash.Stream.dirtCount = 11;
        var held = wash.Handle.Transform.Position;
        wash.Host.DragTo(wash.Host.Pointer + new Vector2(300, 200), steps: 2);
        // The pointer moves 300 by 200 pixels, about 3.6 units, so a limit of 0.2 separates an
        // ignored drag from a followed one.
        Assert.True(Vector3.Distance(held, wash.Handle.Transform.Position) < 0.2f);  // only the glide home moves it
        wash.Host.Release();
        Assert.False(wash.Water.ActiveSelf);
        Assert.False(wash.Handle.chkActive);

        wash.Host.PressOn(wash.Handle.SceneObject);
        Assert.False(wash.Water.ActiveSelf);
        Assert.False(wash.Handle.chkActive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_finish_runs_once_and_two_seconds_later_the_clean_vehicle_replaces_the_idle_one(bool withAds)
    {
        using var wash = new WashFixture(soapSpots: 0, dirtSpots: 3, withAds: withAds);
        wash.Hose.SetActive(true);
        wash.Host.Step();
        // Aims at an empty place far from the dirt row, so no spot is washed off and the count
        // stays at the value set next.
        wash.Spray(-5, 3);
        wash.Stream.dirtCount = 11;
        wash.Host.Step();
        Assert.Equal(3, wash.Sparkles.Count);
        Assert.Equal(wash.Stream.sparklesPostion.Select(p => p.Transform.Position), wash.Sparkles.Select(s => s.Transform.Position));
        if (withAds) Assert.Equal(["interstitial"], wash.Ads!.Calls);

        wash.Host.StepSeconds(1.9f);
        Assert.False(wash.Clean.ActiveSelf);
        wash.Host.StepSeconds(0.2f);
        Assert.True(wash.Clean.ActiveSelf);
        Assert.False(wash.Idle.ActiveSelf);
        wash.Host.Step(120);
        Assert.Equal(3, wash.Sparkles.Count);
        // The first advert comes with the sparkles and a second follows later. Two seconds more of
        // frames must add neither a sparkle nor a further call.
        if (withAds) Assert.Equal(["interstitial", "interstitial"], wash.Ads!.Calls);
    }
}
