/*
 * Checks that GameLoop turns uneven frame times into whole logic steps of a sixtieth of a second.
 * The first test feeds a list of frame times to a loop over one world, counts the steps it
 * reports, then runs a second, identical world for that many steps in a HeadlessHost and compares
 * clocks and positions exactly. The others ask StepsFor for step counts alone, or let an
 * IFrameClock supply the frame times.
 */
using System.Numerics;
using BuildYard.Runtime.Hosting;

namespace BuildYard.Runtime.Tests;

/// <summary>The window's logic runs at 60 steps a second whatever its frame times, so it plays like a headless run.</summary>
public class GameLoopTests
{
    /// <summary>Glides a fixed share of the way each step, as the game's parts and hand do.</summary>
    sealed class Glider : Component
    {
        public readonly List<float> Deltas = new();
        protected override void Step()
        {
            Deltas.Add(World.Clock.DeltaTime);
            // Covers 6 % of the remaining distance, so from the origin the first step lands at
            // (0.6, 0.3). The position depends on the number of steps and not on elapsed time, so
            // a missing or extra step shows up in it.
            Transform.Position += (new Vector3(10, 5, 0) - Transform.Position) * 0.06f;
        }
    }

    static (World World, Glider Glider) GlidingWorld()
    {
        var world = new World();
        Glider glider;
        using (world.BeginBuild()) glider = world.CreateObject("glider").AddComponent<Glider>();
        return (world, glider);
    }

    public static TheoryData<string, double[]> FrameTimes() => new()
    {
        { "144 Hz", Enumerable.Repeat(1.0 / 144, 1440).ToArray() },
        { "uneven", Enumerable.Range(0, 400).Select(i => new[] { 0.004, 0.021, 0.0333, 0.001, 0.0167, 0.09, 0.0071 }[i % 7]).ToArray() },
        { "60 Hz with jitter", Enumerable.Range(0, 600).Select(i => i % 2 == 0 ? 0.0164 : 0.0169).ToArray() },
    };

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void Uneven_frames_play_exactly_like_headless_sixtieths(string display, double[] frames)
    {
        var (window, windowGlider) = GlidingWorld();
        var loop = new GameLoop(window);
        var steps = 0;
        foreach (var frame in frames) steps += loop.Advance(frame);

        // One step either way is allowed because time short of a whole step can stay in the loop:
        // 1440 frames at 144 Hz last 10 s, so 599 to 601 steps pass.
        Assert.True(Math.Abs(steps - frames.Sum() * 60) <= 1, $"{display}: {steps} steps for {frames.Sum():0.###} s");
        var (headless, headlessGlider) = GlidingWorld();
        using var host = new HeadlessHost(headless, new Logging.MemoryLogSink());
        // The headless run takes its step count from the window's run, which lets the comparisons
        // below be exact.
        host.Step(steps);

        Assert.Equal(headless.Clock.FrameCount, window.Clock.FrameCount);
        Assert.All(windowGlider.Deltas, d => Assert.Equal(1f / 60f, d));
        Assert.Equal(headlessGlider.Transform.Position, windowGlider.Transform.Position);
        Assert.Equal(headless.Clock.Time, window.Clock.Time);
        window.Dispose();
    }

    [Fact]
    public void A_60_Hz_display_gets_one_step_per_frame_and_a_fast_one_sometimes_none()
    {
        var loop = new GameLoop(new World());
        // 0.0164 and 0.0163 are shorter than a sixtieth (about 0.01667) and must still give a full
        // step each. All four go through one loop, so time carried over counts too.
        Assert.All(new[] { 0.0164, 0.0169, 1.0 / 60, 0.0163 }, t => Assert.Equal(1, loop.StepsFor(t)));
        var at144 = Enumerable.Range(0, 12).Select(_ => loop.StepsFor(1.0 / 144)).ToList();
        Assert.Contains(0, at144);
        // Twelve frames of 1/144 s last 1/12 s, which is five sixtieths.
        Assert.Equal(5, at144.Sum());
    }

    [Fact]
    public void A_stall_catches_up_at_most_six_steps_and_drops_the_rest()
    {
        var loop = new GameLoop(new World());
        Assert.Equal(GameLoop.MaxStepsPerFrame, loop.StepsFor(2.5));
        // 2.5 s would be 150 steps. What exceeds the cap is discarded, not saved up, so the normal
        // frame that follows gets a single step again.
        Assert.True(loop.Accumulated < GameLoop.Delta);
        Assert.Equal(1, loop.StepsFor(1.0 / 60));
        Assert.Equal(0, loop.StepsFor(double.NaN));
        Assert.Equal(0, loop.StepsFor(-1));
    }

    /// <summary>A display that takes a thirtieth of a second a frame, counting its waits.</summary>
    sealed class ThirtyHertz : IFrameClock
    {
        public int Waits;
        public float WaitForNextFrame()
        {
            Waits++;
            // A thirtieth of a second is two steps, so ten frames give the 20 steps and 20
            // BeforeStep calls expected below.
            return 1f / 30;
        }
    }

    [Fact]
    public void The_hosts_clock_paces_the_frames_and_the_steps_follow_its_time()
    {
        var (world, _) = GlidingWorld();
        var clock = new ThirtyHertz();
        var loop = new GameLoop(world, clock);
        var beforeSteps = 0;
        loop.BeforeStep = () => beforeSteps++;

        for (var i = 0; i < 10; i++) loop.Advance(loop.NextFrame());

        Assert.Equal(10, clock.Waits);
        Assert.Equal(20, world.Clock.FrameCount);
        Assert.Equal(20, beforeSteps);
        world.Dispose();
    }
}
