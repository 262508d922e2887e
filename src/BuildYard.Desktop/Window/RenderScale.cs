namespace BuildYard.Desktop.Window;

/// <summary>
/// How many target pixels one virtual pixel gets, which is the scale art is rasterised at: the window's
/// scale over the virtual screen, rounded down to a 96th (20 window pixels across), from a quarter to
/// three. Art then lands on the window at its raster size or a hair above it, which the software
/// renderer samples plainly (minified art costs it the mipmap blend on every pixel). Screenshots always use 1.
/// </summary>
public static class RenderScale
{
    public const float Min = 0.25f;
    public const float Max = 3f;
    const float Steps = 96f;

    public static float For(Letterbox letterbox) => Math.Clamp(MathF.Floor(letterbox.Scale * Steps + 0.01f) / Steps, Min, Max);
}
