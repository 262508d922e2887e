namespace BuildYard.Desktop.Window;

/// <summary>
/// How many target pixels one virtual pixel gets: the window's scale over the virtual screen, never
/// below 1 (so screenshots keep full detail), in quarter steps so art is cached at few scales.
/// </summary>
public static class RenderScale
{
    public const float Max = 3f;

    public static float For(Letterbox letterbox) => Math.Clamp(MathF.Ceiling(letterbox.Scale * 4f - 0.01f) / 4f, 1f, Max);
}
