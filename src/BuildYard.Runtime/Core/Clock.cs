namespace BuildYard.Runtime;

/// <summary>The game clock: frame delta, elapsed game time and the global time scale.</summary>
public sealed class Clock
{
    /// <summary>A stalled frame counts as at most this long, so the game never jumps.</summary>
    public const float MaxDelta = 0.1f;

    float timeScale = 1f;

    /// <summary>Global time scale, normally 1. At 0 game time and contacts stand still.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? 0 : value;
    }

    /// <summary>This frame's delta in game seconds (scaled).</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Elapsed game time (scaled), in seconds.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    internal void Advance(float delta)
    {
        var d = Math.Clamp(delta, 0f, MaxDelta);
        UnscaledDeltaTime = d;
        DeltaTime = d * timeScale;
        Time += DeltaTime;
        UnscaledTime += d;
        FrameCount++;
    }
}
