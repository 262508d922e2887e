namespace BuildYard.Desktop.Window;

/// <summary>
/// How many target pixels one virtual pixel gets, which is the scale art is rasterised at: the window's
/// scale over the virtual screen rounded up to a quarter step (so art is cached at few scales), from a
/// quarter to three. Screenshots always use 1.
/// </summary>
public static class RenderScale
{
    public const float Min = 0.25f;
    public const float Max = 3f;

    public static float For(Letterbox letterbox) => Math.Clamp(MathF.Ceiling(letterbox.Scale * 4f - 0.01f) / 4f, Min, Max);
}
