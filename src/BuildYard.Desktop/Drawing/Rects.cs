using Raylib_cs;

namespace BuildYard.Desktop.Drawing;

/// <summary>Rectangle arithmetic the drawing passes share.</summary>
public static class Rects
{
    /// <summary>Where two rectangles overlap; empty (zero width or height) where they do not.</summary>
    public static Rectangle Intersection(Rectangle a, Rectangle b)
    {
        var left = MathF.Max(a.X, b.X);
        var top = MathF.Max(a.Y, b.Y);
        var right = MathF.Min(a.X + a.Width, b.X + b.Width);
        var bottom = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(left, top, MathF.Max(0, right - left), MathF.Max(0, bottom - top));
    }
}
