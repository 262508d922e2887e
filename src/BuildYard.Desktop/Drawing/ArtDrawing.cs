using System.Numerics;
using BuildYard.Desktop.Art;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Drawing;

/// <summary>One picture as a rotated, possibly mirrored and scrolled rectangle on the target.</summary>
public static class ArtDrawing
{
    /// <param name="width">Target pixels; negative mirrors.</param>
    /// <param name="rotation">Degrees counter-clockwise, as the world measures them.</param>
    /// <param name="offset">Texture offset in texture sizes, y up; wraps.</param>
    public static void Draw(ArtTexture art, Vector2 center, float width, float height, float rotation, bool flipX, Vector2 offset, Color tint)
    {
        var texture = art.Texture;
        if (offset != Vector2.Zero && !art.Repeats)
        {
            SetTextureWrap(texture, TextureWrap.Repeat);
            art.Repeats = true;
        }
        var mirrorX = flipX ^ (width < 0);
        var mirrorY = height < 0;
        var w = MathF.Abs(width);
        var h = MathF.Abs(height);
        var source = new Rectangle(
            Fraction(offset.X) * texture.Width,
            Fraction(-offset.Y) * texture.Height,
            mirrorX ? -texture.Width : texture.Width,
            mirrorY ? -texture.Height : texture.Height);
        // Raylib turns clockwise on its y-down target.
        DrawTexturePro(texture, source, new Rectangle(center.X, center.Y, w, h), new Vector2(w * 0.5f, h * 0.5f), -rotation, tint);
    }

    static float Fraction(float v) => v - MathF.Floor(v);
}
