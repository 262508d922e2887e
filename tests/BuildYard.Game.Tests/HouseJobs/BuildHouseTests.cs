/*
 * Checks how a house is built step by step and then finished. A tap on the truck makes buildHouse
 * play the step its counter num has reached, and buildHouseFin.increament, meant to be called from
 * the last frame of a step clip, moves that counter on. setStructure then plays a burst, swaps the
 * parts for the finished structure after 2 s and starts the truck and its container after 5 s.
 * Tests read progress from the state machines and from which objects are active, and step the host
 * a little short of and past those times.
 */
using System.Numerics;
using BuildYard.Game.Jobs;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Physics;
using static BuildYard.Game.Tests.HouseJobs.HouseJobFixture;
using static BuildYard.Game.Tests.JobScene;

namespace BuildYard.Game.Tests.HouseJobs;

/// <summary>
/// xUnit creates a new instance for a test, so the constructor gives each one a fresh scene and
/// Dispose closes it.
/// </summary>
public class BuildHouseTests : IDisposable
{
    readonly HouseJobFixture f = new();
    SceneObject truck = null!, houseParts = null!, structure = null!, dig = null!, container = null!, pos = null!;
    SceneObject[] parts = [];
    buildHouse builder = null!, otherBuilder = null!;
    buildHouseFin fin = null!;

    public BuildHouseTests() => f.Build(w =>
    {
        truck = Animated(w, "truck");
        truck.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        builder = truck.AddComponent<buildHouse>();
        // Shares the house parts with the first builder but is not named in fin.BuildScript, so
        // its counter shows whether increament reaches the wrong builder.
        otherBuilder = w.CreateObject("otherBuilder").AddComponent<buildHouse>();
        container = Animated(w, "truckContainer");
        houseParts = Animated(w, "houseParts");
        parts = [w.CreateObject("walls", houseParts), w.CreateObject("windows", houseParts), w.CreateObject("chimney", houseParts)];
        structure = w.CreateObject("houseStructure");
        dig = w.CreateObject("site");
        pos = w.CreateObject("pos");
        pos.Transform.Position = new Vector3(3, 1, 0);

        builder.HouseParts = houseParts;
        otherBuilder.HouseParts = houseParts;
        fin = houseParts.AddComponent<buildHouseFin>();
        fin.houseStructure = structure;
        fin.pos = pos;
        fin.truckContainer = container;
        // The spread makes a new collection, so the test's own array stays independent of what the
        // component holds.
        fin.parts = [.. parts];
        fin.dig = dig;
        fin.namePrticle = "burst";
        fin.BuildScript = builder;
        fin.truck = truck;
    });

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The state played is num plus 1 for num 0 to 2, and a press alone never moves num. The test
    /// calls increament itself, in the place of the clip event.
    /// </summary>
    [Fact]
    public void Presses_play_the_step_the_counter_has_reached_and_repeat_it_until_increament()
    {
        Assert.Equal(0, State(houseParts));
        f.Tap(truck);
        f.Tap(truck);
        Assert.Equal((1, 0), (State(houseParts), builder.num));

        fin.increament();
        f.Tap(truck);
        f.Tap(truck);
        Assert.Equal((2, 1), (State(houseParts), builder.num));

        fin.increament();
        f.Tap(truck);
        Assert.Equal(3, State(houseParts));

        // From 3 on a press plays nothing: the state stays where the last step left it.
        fin.increament();
        // 7 is a state no step uses. Had it stayed at 3, a press that replayed step 3 would look
        // the same as one that did nothing.
        houseParts.GetComponent<StateMachine>()!.SetInteger(StateMachine.DefaultParameter, 7);
        f.Tap(truck);
        Assert.Equal((7, 3), (State(houseParts), builder.num));
    }

    [Fact]
    public void Increament_advances_the_counter_of_the_builder_it_points_to_only()
    {
        fin.increament();
        fin.increament();
        Assert.Equal(2, builder.num);
        Assert.Equal(0, otherBuilder.num);
    }

    [Fact]
    public void A_step_clip_whose_last_frame_calls_increament_lets_the_next_press_go_on()
    {
        using var g = new HouseJobFixture();
        buildHouse b = null!;
        SceneObject house = null!, tap = null!;
        // The event sits at 0.5 s, the very end of the clip, and names its method by string;
        // nameof keeps that name in line with a rename.
        var step = Clip("step", 0.5f, new AnimationEvent(0.5f, nameof(buildHouseFin.increament)));
        g.Build(w =>
        {
            tap = Tappable(w, "truck", Vector2.Zero);
            b = tap.AddComponent<buildHouse>();
            house = Animated(w, "house", states: new() { [1] = step, [2] = step, [3] = step });
            b.HouseParts = house;
            // The event looks for increament on the animated object, so the component has to sit
            // on the house and not on the truck.
            var hf = house.AddComponent<buildHouseFin>();
            (hf.houseStructure, hf.truckContainer, hf.BuildScript) = (w.CreateObject("s"), Animated(w, "c"), b);
        });

        g.Tap(tap);
        g.Host.StepSeconds(0.2f);
        g.Tap(tap);                   // mid-step: the same step again, not the next
        Assert.Equal((1, 0), (State(house), b.num));
        // By now more than the 0.5 s of the clip have passed since the first press. A counter of
        // exactly 1 shows that the extra press did not cause a second event.
        g.Host.StepSeconds(0.5f);
        Assert.Equal(1, b.num);
        g.Tap(tap);
        Assert.Equal(2, State(house));
    }

    [Fact]
    public void SetStructure_bursts_at_once_swaps_the_parts_after_2_s_and_starts_the_truck_after_5_s()
    {
        // The setup leaves the structure as created, so buildHouseFin must have hidden it before
        // setStructure is called.
        Assert.False(structure.ActiveSelf);
        fin.setStructure();
        var burst = Assert.Single(f.Played);
        Assert.Equal("burst", burst.Name);
        Assert.Equal(pos.Transform.Position, burst.Transform.Position);

        // The steps bracket both moments by about 0.1 s: 1.9 and 2.1 s around the swap, 4.9 and
        // 5.1 s around the start of the truck. Both delays count from the call, so the truck
        // follows 3 s after the swap.
        f.Host.StepSeconds(1.9f);
        Assert.False(structure.ActiveSelf);
        Assert.All(parts, p => Assert.True(p.ActiveSelf));
        Assert.True(dig.ActiveSelf);

        f.Host.StepSeconds(0.2f);
        Assert.True(structure.ActiveSelf);
        Assert.All(parts, p => Assert.False(p.ActiveSelf));
        Assert.False(dig.ActiveSelf);
        Assert.Equal((0, 0), (State(container), State(truck)));

        f.Host.StepSeconds(2.8f);
        Assert.Equal((0, 0), (State(container), State(truck)));
        f.Host.StepSeconds(0.2f);
        Assert.Equal((1, 1), (State(container), State(truck)));
    }

    /// <summary>
    /// The calls lie 1 s apart, so the swaps fall at 2 and 3 s and the truck starts at 5 and 6 s.
    /// Undoing the first result by hand is what makes the second one visible.
    /// </summary>
    [Fact]
    public void A_second_setStructure_runs_a_second_independent_sequence_with_its_own_burst()
    {
        fin.setStructure();
        f.Host.StepSeconds(1f);
        fin.setStructure();
        Assert.Equal(2, f.Played.Count);

        f.Host.StepSeconds(1.1f);    // 2.1 s: the first swap is done; undo it
        Assert.True(structure.ActiveSelf);
        structure.SetActive(false);
        foreach (var p in parts) p.SetActive(true);

        f.Host.StepSeconds(1f);      // 3.1 s: the second sequence swaps again
        Assert.True(structure.ActiveSelf);
        Assert.All(parts, p => Assert.False(p.ActiveSelf));

        f.Host.StepSeconds(2f);      // 5.1 s: the first starts the truck; undo it
        Assert.Equal((1, 1), (State(container), State(truck)));
        Reset(container);
        Reset(truck);

        f.Host.StepSeconds(1f);      // 6.1 s: the second starts it again
        Assert.Equal((1, 1), (State(container), State(truck)));
    }

    [Fact]
    public void The_finished_structure_waits_in_game_seconds_and_stands_still_at_time_scale_0()
    {
        fin.setStructure();
        f.World.Clock.TimeScale = 0;
        // Ten seconds of frames would be enough for both waits, but no game time passes, so
        // neither may end.
        f.Host.StepSeconds(10f);
        Assert.False(structure.ActiveSelf);
        Assert.Equal(0, State(truck));

        f.World.Clock.TimeScale = 1;
        // The whole 5 s wait is still ahead once time runs again, hence the full 5.1 s.
        f.Host.StepSeconds(5.1f);
        Assert.True(structure.ActiveSelf);
        Assert.Equal(1, State(truck));
    }

    /// <summary>
    /// Sets the state back to 0, so that a 1 read later must come from a new write.
    /// </summary>
    static void Reset(SceneObject o) => o.GetComponent<StateMachine>()!.SetInteger(StateMachine.DefaultParameter, 0);
}
