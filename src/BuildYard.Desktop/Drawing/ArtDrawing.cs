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

/// <summary>A picture placed on the target for this frame: where, how big, turned, mirrored, scrolled and tinted.</summary>
public readonly record struct ArtPlacement(ArtTexture Art, Vector2 Center, float Width, float Height, float Rotation, bool FlipX,
    Vector2 Offset, BuildYard.Runtime.Color4 Color, bool Silhouette)
{
    /// <summary>Whether it leaves the target as it was: no pixels to cover, or no strength to cover them with.</summary>
    public bool IsInvisible => Art.IsBlank || Color.A <= 0f || Width == 0f || Height == 0f;

    /// <summary>Whether it paints every pixel of the rectangle opaquely (then what lies beneath need not be drawn).</summary>
    public bool Covers(Rectangle area) =>
        !Silhouette && Art.IsOpaque && Color.A >= 1f && Rotation % 360f == 0f && Offset == Vector2.Zero
        && Center.X - MathF.Abs(Width) * 0.5f <= area.X && Center.X + MathF.Abs(Width) * 0.5f >= area.X + area.Width
        && Center.Y - MathF.Abs(Height) * 0.5f <= area.Y && Center.Y + MathF.Abs(Height) * 0.5f >= area.Y + area.Height;

    /// <summary>The axis-aligned box around the (possibly turned) rectangle.</summary>
    public Rectangle Bounds
    {
        get
        {
            var radians = Rotation * (MathF.PI / 180f);
            var (sin, cos) = MathF.SinCos(radians);
            var w = MathF.Abs(Width);
            var h = MathF.Abs(Height);
            var bw = MathF.Abs(w * cos) + MathF.Abs(h * sin);
            var bh = MathF.Abs(w * sin) + MathF.Abs(h * cos);
            return new Rectangle(Center.X - bw * 0.5f, Center.Y - bh * 0.5f, bw, bh);
        }
    }

    public void Draw(Color tint) => ArtDrawing.Draw(Art, Center, Width, Height, Rotation, FlipX, Offset, tint);

    /// <summary>In the default material, in its own colours.</summary>
    public void Draw() => Draw(Colors.ToRaylib(Color));
}
