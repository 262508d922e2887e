/*
 * Checks the three-pour cement job by two routes: direct calls on the filling component, and taps
 * on a mixer played out in simulated time. The constructor wires the mixer's stepOnTap to the
 * form, whose states 2, 3 and 4 share one pour clip. That clip's events call back into the filling
 * component, so a tap leads to a counted portion and then to a finish check. The finish shows as
 * state 1 on both form and truck.
 */
using System.Numerics;
using BuildYard.Game.Jobs;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using static BuildYard.Game.Tests.HouseJobs.HouseJobFixture;
using static BuildYard.Game.Tests.JobScene;

namespace BuildYard.Game.Tests.HouseJobs;

public class CementFillingTests : IDisposable
{
    readonly HouseJobFixture f = new();
    SceneObject form = null!, truck = null!, mixer = null!;
    cementFilling filling = null!;

    public CementFillingTests() => f.Build(w =>
    {
        // Each pour lasts 1 s, counts its portion half-way and asks for the finish at its end.
        var pour = new AnimationClip("pour", 1f, false, [],
            [new AnimationEvent(0.5f, nameof(cementFilling.increamentNumber)), new AnimationEvent(1f, nameof(cementFilling.fin))]);
        form = Animated(w, "form", states: new() { [2] = pour, [3] = pour, [4] = pour });
        truck = Animated(w, "truck");
        filling = form.AddComponent<cementFilling>();
        filling.truck = truck;
        mixer = Tappable(w, "mixer", Vector2.Zero);
        var tap = mixer.AddComponent<stepOnTap>();
        (tap.target, tap.states) = (form, [2, 3, 4]);
    });

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void Fin_acts_only_at_exactly_three_fills_and_then_on_every_call(int fills, bool acts)
    {
        for (var i = 0; i < fills; i++) filling.increamentNumber();
        for (var call = 0; call < 2; call++)
        {
            // Both go back to 0 before each call, so state 1 after the second call can only come
            // from that call.
            Reset(form);
            Reset(truck);
            filling.fin();
            Assert.Equal(acts ? (1, 1) : (0, 0), (State(form), State(truck)));
        }
    }

    [Fact]
    public void Taps_during_a_pour_neither_skip_nor_restart_it_and_keep_one_pour_for_its_end()
    {
        f.Tap(mixer);
        f.Host.StepSeconds(0.3f);
        f.Tap(mixer);
        Assert.Equal(2, State(form));
        f.Host.StepSeconds(0.3f);
        f.Tap(mixer);
        Assert.Equal(1, filling.Fills);     // one portion so far, the pour not restarted

        // The taps kept one pour, which follows the first at once; no third pour without a new tap.
        f.Host.StepSeconds(0.5f);
        // The first pour ended at 1.0 s and the time is now 1.1 s, so the kept pour is 0.1 s old.
        Assert.Equal(3, State(form));
        f.Host.StepSeconds(2f);
        Assert.Equal((2, 0), (filling.Fills, State(truck)));
        f.Tap(mixer);
        f.Host.StepSeconds(1.1f);

        Assert.Equal(3, filling.Fills);
        Assert.Equal((1, 1), (State(form), State(truck)));
        f.Tap(mixer);                       // all poured: a further tap starts nothing
        Assert.Equal((1, 3), (State(form), filling.Fills));
    }

    [Fact]
    public void A_pour_stands_still_at_time_scale_0_and_a_tap_then_does_not_cut_it_short()
    {
        f.Tap(mixer);
        f.World.Clock.TimeScale = 0;
        f.Host.StepSeconds(5f);
        f.Tap(mixer);
        Assert.Equal((2, 0), (State(form), filling.Fills));
        f.World.Clock.TimeScale = 1;
        // The tap made during the standstill starts a second pour at 1.0 s, but its portion is due
        // only at 1.5 s, so 1.1 s counts one.
        f.Host.StepSeconds(1.1f);
        Assert.Equal(1, filling.Fills);
    }

    static void Reset(SceneObject o) => o.GetComponent<StateMachine>()!.SetInteger(StateMachine.DefaultParameter, 0);
}
