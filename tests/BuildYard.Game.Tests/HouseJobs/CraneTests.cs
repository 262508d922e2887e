/*
 * Checks two components of the crane job in simulated time: the tap area's crane, which freezes
 * and releases the truck's state machine, and the truck's craneDrop, which puts the roof in place.
 * Both act on the same machine, so the constructor builds one truck and the tests drive it by
 * presses or direct calls. Build ends with a frame, so a test begins with the start steps done and
 * the swing running in state 0.
 */
using System.Numerics;
using BuildYard.Game.Jobs;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using static BuildYard.Game.Tests.HouseJobs.HouseJobFixture;
using static BuildYard.Game.Tests.JobScene;

namespace BuildYard.Game.Tests.HouseJobs;

public class CraneTests : IDisposable
{
    readonly HouseJobFixture f = new();
    SceneObject tap = null!, truck = null!, roof = null!, pos = null!, container = null!;
    StateMachine machine = null!;
    craneDrop dropper = null!;

    public CraneTests() => f.Build(w =>
    {
        // The crane vehicle swings for 4 s; the tap area is its own object, as in the level.
        truck = Animated(w, "craneTruck", states: new() { [0] = Clip("swing", 4f), [2] = Clip("lower", 4f), [3] = Clip("leave", 4f) });
        machine = truck.GetComponent<StateMachine>()!;
        tap = Tappable(w, "tapArea", Vector2.Zero);
        tap.AddComponent<crane>().truck = truck;

        roof = w.CreateObject("roof");
        pos = w.CreateObject("dust");
        pos.Transform.Position = new Vector3(-2, 1, 0);
        container = Animated(w, "container");
        dropper = truck.AddComponent<craneDrop>();
        (dropper.HouseTop, dropper.pos, dropper.container) = (roof, pos, container);
    });

    public void Dispose() => f.Dispose();

    crane Crane => tap.GetComponent<crane>()!;

    [Fact]
    public void StopAnim_freezes_the_crane_until_a_press_moves_it_on()
    {
        f.Host.StepSeconds(1f);
        Crane.stopAnim();
        // Taken after the stop, so an equal value one second later shows that the disabled
        // machine's time stands still.
        var frozenAt = machine.Time;
        f.Host.StepSeconds(1f);
        Assert.False(machine.Enabled);
        Assert.Equal(frozenAt, machine.Time);

        f.Tap(tap);
        Assert.True(machine.Enabled);
        Assert.Equal(2, machine.State);
        f.Host.StepSeconds(0.5f);
        Assert.True(machine.Time > 0.4f);

        // Only the first stopAnim acts.
        Crane.stopAnim();
        f.Host.StepSeconds(0.5f);
        Assert.True(machine.Enabled);
        Assert.True(machine.Time > 0.9f);
    }

    [Fact]
    public void A_press_before_any_stopAnim_only_sets_state_2_and_a_later_stopAnim_still_freezes_once()
    {
        f.Tap(tap);
        Assert.True(machine.Enabled);
        Assert.Equal(2, machine.State);

        Crane.stopAnim();
        Assert.False(machine.Enabled);
        f.Tap(tap);
        // The one freeze was used up above, so this call must leave the machine enabled, as the
        // tap set it.
        Crane.stopAnim();
        Assert.True(machine.Enabled);
    }

    [Fact]
    public void Drop_shows_the_roof_with_dust_then_starts_the_container_and_own_state_3_after_2_s()
    {
        Assert.False(roof.ActiveSelf);
        dropper.drop();
        Assert.True(roof.ActiveSelf);
        var dust = Assert.Single(f.Played);
        Assert.Equal(("dropSmoke", pos.Transform.Position), (dust.Name, dust.Transform.Position));

        // 1.9 s and then 2.1 s in total bracket the 2 s wait, with 0.1 s on each side as room for
        // the length of a frame.
        f.Host.StepSeconds(1.9f);
        Assert.Equal((0, 0), (State(container), machine.State));
        f.Host.StepSeconds(0.2f);
        Assert.Equal((1, 3), (State(container), machine.State));
    }

    [Fact]
    public void The_drop_waits_in_game_seconds_and_stands_still_at_time_scale_0()
    {
        dropper.drop();
        f.World.Clock.TimeScale = 0;
        // Ten seconds is five times the wait, so a delay counted in unscaled time would have run
        // out here.
        f.Host.StepSeconds(10f);
        Assert.Equal(0, State(container));
        f.World.Clock.TimeScale = 1;
        f.Host.StepSeconds(2.1f);
        Assert.Equal(1, State(container));
    }
}
