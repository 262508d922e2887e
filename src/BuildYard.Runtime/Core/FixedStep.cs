namespace BuildYard.Runtime;

/// <summary>
/// Game logic at a fixed 60 steps a second, whatever the display's rate: each drawn frame adds its real
/// time to an accumulator and runs as many whole steps as it holds, at most <see cref="MaxStepsPerFrame"/>
/// (a longer stall is dropped, so the game slows down instead of jumping). The game's glides count steps,
/// so a 144 Hz display, a slow frame and a headless run play alike.
/// </summary>
public sealed class FixedStep
{
    public const float Delta = 1f / 60f;
    /// <summary>Catch-up after a stall: as much game time as <see cref="Clock.MaxDelta"/> allows.</summary>
    public const int MaxStepsPerFrame = 6;
    // A frame this close to a whole number of steps counts as exactly that many, so the small jitter of a
    // 60 Hz display does not make it alternate between 0 and 2 steps.
    const double SnapSeconds = 0.0005;

    double accumulated;

    /// <summary>Time waiting for the next step, in seconds (always less than one step after a frame).</summary>
    public double Accumulated => accumulated;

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

    /// <summary>Runs this frame's steps on the world, calling <paramref name="beforeStep"/> before each.</summary>
    public int Run(World world, double frameSeconds, Action? beforeStep = null)
    {
        var steps = StepsFor(frameSeconds);
        for (var i = 0; i < steps; i++)
        {
            beforeStep?.Invoke();
            world.Step(Delta);
        }
        return steps;
    }
}
