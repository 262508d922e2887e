/*
 * Drives the Building component through taps and direct calls to its methods, and reads the states
 * it sets on the tapped object, a second object and the vehicle. A tap begins a lock-out of 1.8 s
 * of game time, which shows in two places: the flag wait and the disabled collider. The tests
 * treat the two apart, because smoke can give the collider back while wait still holds.
 * ResetStates sets the states back to -1, so that a later -1 means nobody touched them.
 */
using BuildYard.Game.Jobs;
using static BuildYard.Game.Tests.JobScene;

namespace BuildYard.Game.Tests.Earthworks;

public class BuildingTests
{
    [Fact]
    public void The_start_step_runs_the_vehicle_and_puts_the_hand_and_the_loading_screen_away()
    {
        // The fixture has already run the start step when it returns, so the test can look at the
        // results without stepping.
        using var job = new EarthworksFixture();

        Assert.Equal(1, State(job.Tractor));
        Assert.Same(job.Hand, job.Building.hand);
        Assert.False(job.Hand.ActiveSelf);
        Assert.False(job.Loading.ActiveSelf);
        Assert.True(job.Collider.Enabled);
    }

    /// <summary>
    /// chks outranks chk: with chks on, no state changes at all. With it off, chk decides between
    /// the vehicle alone and the tapped object together with the second one.
    /// </summary>
    [Theory]
    // chks, chk -> own state, second object's state, vehicle's state (-1: left alone)
    [InlineData(false, false, 2, 1, -1)]
    [InlineData(false, true, -1, -1, 2)]
    [InlineData(true, false, -1, -1, -1)]
    [InlineData(true, true, -1, -1, -1)]
    public void A_press_starts_what_the_switches_choose_and_always_hides_the_hand_and_locks_the_collider(
        bool chks, bool chk, int own, int second, int vehicle)
    {
        using var job = new EarthworksFixture(b => { b.chks = chks; b.chk = chk; });
        // Idle brings the hand out first, so finding it hidden afterwards is the work of the
        // press. It also sets the vehicle's state, hence the reset that follows.
        job.Building.idle();
        job.ResetStates();

        job.Host.Tap(job.Tapped);

        Assert.Equal(own, State(job.Tapped));
        Assert.Equal(second, State(job.AnimObj));
        Assert.Equal(vehicle, State(job.Tractor));
        Assert.False(job.Hand.ActiveSelf);
        Assert.True(job.Building.wait);
        Assert.False(job.Collider.Enabled);
    }

    [Fact]
    public void Presses_during_the_lock_out_do_not_arrive_and_the_collider_returns_after_1_8_s()
    {
        using var job = new EarthworksFixture();
        job.Host.Tap(job.Tapped);
        job.ResetStates();

        // The second tap falls 0.8 s into the lock-out and the checks at 1.6 s. The collider is
        // back at 1.9 s, so that tap did not restart the wait, which would then have lasted until
        // 2.6 s.
        job.Host.StepSeconds(0.8f);
        job.Host.Tap(job.Tapped);
        job.Host.StepSeconds(0.8f);
        Assert.Equal(-1, State(job.Tapped));
        Assert.Equal(-1, State(job.AnimObj));
        Assert.False(job.Collider.Enabled);

        job.Host.StepSeconds(0.3f);
        Assert.True(job.Collider.Enabled);
        Assert.False(job.Building.wait);
        job.Host.Tap(job.Tapped);
        Assert.Equal(2, State(job.Tapped));
        Assert.Equal(1, State(job.AnimObj));
        Assert.True(job.Building.wait);
    }

    [Fact]
    public void The_lock_out_stands_still_while_game_time_does()
    {
        using var job = new EarthworksFixture();
        job.Host.Tap(job.Tapped);
        job.World.Clock.TimeScale = 0;
        job.Host.StepSeconds(3f);
        Assert.False(job.Collider.Enabled);

        job.World.Clock.TimeScale = 1;
        // None of the 1.8 s passed while time stood still, so nearly the whole wait is still to
        // run.
        job.Host.StepSeconds(1.9f);
        Assert.True(job.Collider.Enabled);
    }

    [Fact]
    public void Smoke_without_chkSmoke_changes_nothing()
    {
        using var job = new EarthworksFixture();
        job.Host.Tap(job.Tapped);

        job.Building.smoke();

        // Without the switch there is neither a puff nor an early end to the collider's lock.
        Assert.Empty(job.EffectsNamed("grassSmoke"));
        Assert.False(job.Collider.Enabled);
    }

    [Fact]
    public void Smoke_mid_lock_out_enables_the_collider_and_the_lock_out_still_ends_as_usual()
    {
        using var job = new EarthworksFixture(b => b.chkSmoke = true);
        job.Host.Tap(job.Tapped);
        job.Host.StepSeconds(0.5f);

        job.Building.smoke();
        var puff = Assert.Single(job.EffectsNamed("grassSmoke"));
        Assert.Equal(job.SmokePos.Transform.Position, puff.Transform.Position);
        Assert.True(job.Collider.Enabled);
        Assert.True(job.Building.wait);

        // The press lands now, but a second lock-out does not start while the first runs.
        job.ResetStates();
        job.Host.Tap(job.Tapped);
        Assert.Equal(2, State(job.Tapped));
        Assert.True(job.Collider.Enabled);

        // That makes 1.9 s since the first tap. A lock-out restarted by the second tap would run
        // until 2.3 s and leave wait set here.
        job.Host.StepSeconds(1.4f);
        Assert.True(job.Collider.Enabled);
        Assert.False(job.Building.wait);
    }

    [Fact]
    public void Idle_shows_the_hand_once_only()
    {
        using var job = new EarthworksFixture();
        job.Building.idle();
        Assert.Equal(0, State(job.Tractor));
        Assert.True(job.Hand.ActiveSelf);

        job.Host.Tap(job.Tapped);
        Assert.False(job.Hand.ActiveSelf);
        job.Building.running();
        Assert.Equal(1, State(job.Tractor));

        // The limit of once concerns the hand alone: the vehicle goes back to state 0 on each
        // call.
        job.Building.idle();
        Assert.Equal(0, State(job.Tractor));
        Assert.False(job.Hand.ActiveSelf);
    }

    [Fact]
    public void Working_and_loadingCanvas_set_the_vehicle_working_and_show_the_loading_screen()
    {
        using var job = new EarthworksFixture();
        job.Building.working();
        job.Building.loadingCanvas();
        Assert.Equal(2, State(job.Tractor));
        // The start step hid the loading screen, so its showing now is due to loadingCanvas.
        Assert.True(job.Loading.ActiveSelf);
    }
}
