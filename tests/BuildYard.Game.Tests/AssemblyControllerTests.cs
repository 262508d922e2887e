/*
 * Plays the assembly stage built by AssemblyFixture and checks gameManager through what shows on
 * it: names and part numbers, the count fin, the vehicle, the burst and the calls noted by
 * RecordingAdsManager. The tests that place parts step the host once beforehand, because a part
 * looks up its slot in its start step. Placing the last part starts a pause in game time, and when
 * it ends the vehicle takes the place of the parts container. The last two tests cover which
 * controller counts as the world's single one.
 */
using BuildYard.Game.Ads;
using BuildYard.Game.AssemblyStage;

namespace BuildYard.Game.Tests;

public class AssemblyControllerTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Set_up_names_markers_and_slots_and_numbers_the_parts_in_array_order(int n)
    {
        using var stage = new AssemblyFixture(new StageOptions { Parts = n });
        var expected = Enumerable.Range(1, n).ToArray();
        // The fixture creates these objects as "marker1" and "slot1", so the names expected here
        // can come only from the controller's set-up.
        Assert.Equal(expected.Select(i => "img" + i), stage.Markers.Select(m => m.Name));
        Assert.Equal(expected.Select(i => "imgDrag" + i), stage.Slots.Select(s => s.Name));
        Assert.Equal(expected, stage.Parts.Select(p => p.Partnumber));

        // Set-up ran before the parts' start steps, so each part found its own slot by that name.
        stage.Host.Step();
        Assert.Equal(stage.Slots, stage.Parts.Select(p => p.setPoint));
        Assert.False(stage.Truck.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_last_placement_starts_the_finish_once_and_the_vehicle_replaces_the_assembly_two_seconds_later(bool withAdsManager)
    {
        using var stage = new AssemblyFixture(new StageOptions { Parts = 2, WithAdsManager = withAdsManager });
        // The snapshot is taken inside the ad call, so the recorded text proves that the vehicle
        // and parts had already been swapped when the ad was requested.
        if (stage.Ads is { } ads) ads.Snapshot = () => $"truck {stage.Truck.ActiveSelf}, parts {stage.Container.ActiveSelf}";
        stage.Host.Step();
        stage.Place(1);
        Assert.Empty(stage.EffectsNamed("truckParticle"));

        // Place is spelled out here because the checks fall between its steps: the drag alone
        // leaves the part active, and the next frame snaps it.
        stage.Host.PressOn(stage.Part(2));
        stage.Host.DragTo(stage.Host.ScreenOf(stage.Slot(2)) + new System.Numerics.Vector2(20, -10), steps: 1);
        Assert.True(stage.Part(2).ActiveSelf);
        stage.Host.Step();
        // The burst starts in the very frame of the last placement, at the finish point.
        Assert.False(stage.Part(2).ActiveSelf);
        var burst = Assert.Single(stage.EffectsNamed("truckParticle"));
        Assert.Equal(stage.PartPos.Transform.Position, burst.Transform.Position);
        var burstTime = stage.World.Clock.Time;
        stage.Host.Release();

        Assert.True(stage.Host.StepUntil(() => stage.Truck.ActiveSelf, maxFrames: 200));
        // Time is judged by the game clock from the burst onward; the 200 frames above are just a
        // bound that stops a finish that never comes.
        Assert.InRange(stage.World.Clock.Time - burstTime, 1.99, 2.02);
        Assert.False(stage.Container.ActiveSelf);
        if (withAdsManager) Assert.Equal(["interstitial:truck True, parts False"], stage.Ads!.Calls);
        else Assert.Null(stage.World.Singletons.Get<AdsManager>());

        // Running on well past the finish would expose a second burst, count or ad request.
        stage.Host.Step(200);
        Assert.Single(stage.EffectsNamed("truckParticle"));
        Assert.Equal(2, stage.Controller.fin);
        if (withAdsManager) Assert.Single(stage.Ads!.Calls);
    }

    [Fact]
    public void The_finish_pause_stands_still_while_the_time_scale_is_zero()
    {
        using var stage = new AssemblyFixture(new StageOptions { Parts = 1, WithAdsManager = true });
        stage.Host.Step();
        stage.Place(1);
        // Time stops after the last placement, so the finish is already pending; frames still run,
        // yet 600 of them must not use up the pause.
        stage.World.Clock.TimeScale = 0;
        stage.Host.Step(600);
        Assert.False(stage.Truck.ActiveSelf);
        Assert.Empty(stage.Ads!.Calls);

        stage.World.Clock.TimeScale = 1;
        Assert.True(stage.Host.StepUntil(() => stage.Truck.ActiveSelf, maxFrames: 125));
        Assert.Single(stage.Ads.Calls);
    }

    [Fact]
    public void Effects_that_fail_to_start_are_logged_and_the_stage_still_finishes()
    {
        // Both effect templates throw when instantiated, so each placement and the finish meet the
        // failure; the count of 2 shows that a placement still registers.
        using var stage = new AssemblyFixture(new StageOptions { Parts = 2, BrokenEffects = true });
        stage.Host.Step();
        stage.Place(1);
        stage.Place(2);
        Assert.Equal(2, stage.Controller.fin);
        Assert.True(stage.Host.StepUntil(() => stage.Truck.ActiveSelf, maxFrames: 125));
        Assert.False(stage.Container.ActiveSelf);
        Assert.True(stage.Host.LogSink.Contains("could not be started"));
    }

    [Fact]
    public void A_second_controller_destroys_its_own_object_at_the_end_of_the_frame()
    {
        using var stage = new AssemblyFixture();
        var first = stage.World.Singletons.Get<gameManager>();
        Assert.Same(stage.Controller, first);

        gameManager second = null!;
        stage.Host.Build(w => second = w.CreateObject("second").AddComponent<gameManager>());
        // Destruction is deferred: the surplus object outlives the build and goes with the next
        // frame, while the first controller stays registered.
        Assert.False(second.SceneObject.IsDestroyed);
        stage.Host.Step();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first, stage.World.Singletons.Get<gameManager>());
    }

    [Fact]
    public void A_controller_whose_object_was_destroyed_counts_as_absent()
    {
        // No using here, because disposing the stage is the step under test, and the world is
        // asked once more afterwards.
        var stage = new AssemblyFixture();
        Assert.NotNull(stage.World.Singletons.Get<gameManager>());
        stage.Dispose();
        Assert.Null(stage.World.Singletons.Get<gameManager>());
    }
}
