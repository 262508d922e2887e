using System.Numerics;
using BuildYard.Runtime;

namespace BuildYard.Desktop.Window;

/// <summary>
/// The virtual screen fitted into the window at the largest scale that shows all of it, centred, with
/// bars on the two spare sides. Maps window pixels (origin top-left, y down) to virtual-screen pixels
/// (origin bottom-left, y up).
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public static Letterbox Fit(float windowWidth, float windowHeight)
    {
        var scale = MathF.Max(1e-4f, MathF.Min(windowWidth / Camera.VirtualWidth, windowHeight / Camera.VirtualHeight));
        return new Letterbox(scale,
            (windowWidth - Camera.VirtualWidth * scale) * 0.5f,
            (windowHeight - Camera.VirtualHeight * scale) * 0.5f);
    }

    public float Width => Camera.VirtualWidth * Scale;
    public float Height => Camera.VirtualHeight * Scale;

    /// <summary>A window point on the virtual screen; points over the bars are held at its nearest edge.</summary>
    public Vector2 WindowToVirtual(Vector2 window)
    {
        var x = (window.X - OffsetX) / Scale;
        var yDown = (window.Y - OffsetY) / Scale;
        return new Vector2(
            Math.Clamp(x, 0f, Camera.VirtualWidth),
            Math.Clamp(Camera.VirtualHeight - yDown, 0f, Camera.VirtualHeight));
    }
}
