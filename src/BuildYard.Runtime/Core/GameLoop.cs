namespace BuildYard.Runtime;

/// <summary>
/// The one frame loop of every host (the window, the headless runner, the test host): game logic at a
/// fixed 60 steps a second, whatever the display's rate. Each drawn frame adds its real time to an
/// accumulator and runs as many whole steps as it holds, at most <see cref="MaxStepsPerFrame"/> (a longer
/// stall is dropped, so the game slows down instead of jumping). The game's glides count steps, so a
/// 144 Hz display, a slow frame and a headless run play alike.
/// </summary>
public sealed class GameLoop
{
    public const float Delta = 1f / 60f;
    /// <summary>Catch-up after a stall: as much game time as <see cref="Clock.MaxDelta"/> allows.</summary>
    public const int MaxStepsPerFrame = 6;
    // A frame this close to a whole number of steps counts as exactly that many, so the small jitter of a
    // 60 Hz display does not make it alternate between 0 and 2 steps.
    const double SnapSeconds = 0.0005;

    readonly World world;
    readonly IFrameClock clock;
    double accumulated;

    /// <param name="clock">Where the host waits for its next frame and learns how long it took; a fixed sixtieth when null.</param>
    public GameLoop(World world, IFrameClock? clock = null)
    {
        this.world = world;
        this.clock = clock ?? FixedFrameClock.Instance;
    }

    /// <summary>Runs before each step (the scripted player's input, for one).</summary>
    public Action? BeforeStep { get; set; }

    /// <summary>Time waiting for the next step, in seconds (always less than one step after a frame).</summary>
    public double Accumulated => accumulated;

    /// <summary>Waits for the host's next frame; its real time in seconds.</summary>
    public float NextFrame() => clock.WaitForNextFrame();

    /// <summary>Runs the steps this frame's real time makes; how many.</summary>
    public int Advance(double frameSeconds)
    {
        var steps = StepsFor(frameSeconds);
        for (var i = 0; i < steps; i++) Step();
        return steps;
    }

    /// <summary>One fixed step, without the accumulator (headless runs and tests, which have no display).</summary>
    public void Step(float delta = Delta)
    {
        BeforeStep?.Invoke();
        world.Step(delta);
    }

    /// <summary>How many logic steps this frame's real time makes.</summary>
    public int StepsFor(double frameSeconds)
    {
        if (!(frameSeconds > 0)) return 0;   // NaN and negative times (a clock going back) add nothing
        var whole = Math.Round(frameSeconds / Delta);
        if (whole >= 1 && Math.Abs(frameSeconds - whole * Delta) < SnapSeconds) frameSeconds = whole * Delta;
        accumulated += frameSeconds;
        var steps = (int)Math.Min(Math.Floor(accumulated / Delta + 1e-6), MaxStepsPerFrame);
        accumulated -= steps * Delta;
        if (steps == MaxStepsPerFrame && accumulated >= Delta) accumulated = 0;
        if (accumulated < 0) accumulated = 0;
        return steps;
    }
}

/// <summary>
/// A host's frame clock: waits until the host's next frame is due (a display's pacing plugs in here) and
/// says how long the last one took.
/// </summary>
public interface IFrameClock
{
    float WaitForNextFrame();
}

/// <summary>Frames of exactly one step, at once: the headless clock, and a screenshot run's.</summary>
public sealed class FixedFrameClock : IFrameClock
{
    public static readonly FixedFrameClock Instance = new();
    public float WaitForNextFrame() => GameLoop.Delta;
}
