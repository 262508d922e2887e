namespace BuildYard.Game.Platform;

/// <summary>
/// Where the window was when the game last ended, kept per user so it opens there again. Zero means
/// "not known": the window then takes the largest 16:9 size that fits the monitor.
/// </summary>
public sealed partial record GameSettings
{
    public int WindowWidth { get; init; }
    public int WindowHeight { get; init; }
    public int WindowX { get; init; }
    public int WindowY { get; init; }
}
