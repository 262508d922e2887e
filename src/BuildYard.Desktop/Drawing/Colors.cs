using BuildYard.Runtime;
using Raylib_cs;

namespace BuildYard.Desktop.Drawing;

public static class Colors
{
    /// <summary>The outline colour of the art, #2B2B3A.</summary>
    public static readonly Color Outline = new(0x2B, 0x2B, 0x3A, 0xFF);

    /// <summary>Each channel clamped to 0..1, as drawing always does.</summary>
    public static Color ToRaylib(Color4 c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Color WithAlpha(Color c, float alpha) => new(c.R, c.G, c.B, (byte)(Math.Clamp(alpha, 0f, 1f) * 255f + 0.5f));

    static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
