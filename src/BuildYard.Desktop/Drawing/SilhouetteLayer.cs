using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Drawing;

/// <summary>
/// The "silhouette" material: the art's shape in flat outline colour, the look of an empty slot. The
/// silhouettes of one drawing layer are drawn together, as one shape: their coverage goes into the
/// target's alpha (the larger where they overlap, so overlaps get no darker band), then the outline colour
/// is laid over the covered pixels once, and the alpha is made whole again. The renderer draws the layer
/// twice: nearly opaque beneath everything else of its drawing layer, so scenery does not show through an
/// empty slot, and above it as a light veil with a white rim around each shape (<see cref="DrawRims"/>),
/// so every slot still to fill stays recognisable, where parts already placed cover it and where it
/// overlaps other empty slots.
/// </summary>
public sealed class SilhouetteLayer
{
    /// <summary>Beneath the layer's pictures: scenery behind an empty slot shows only faintly.</summary>
    public const float Strength = 0.9f;
    /// <summary>Above the layer's pictures: enough to see the shape on a placed part, not to hide the part.</summary>
    public const float VeilStrength = 0.3f;
    static readonly Color NoCoverage = new(0, 0, 0, 0);
    static readonly Color FullCoverage = new(0, 0, 0, 255);
    static readonly Color Rim = new(255, 255, 255, 255);
    const float RimAlpha = 0.85f;
    // The rim's width as a share of the viewport's width: 3 px on the 1920 px virtual screen.
    const float RimPerViewportWidth = 3f / 1920f;
    static readonly Vector2[] RimDirections =
        [new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f)];

    readonly List<ArtPlacement> shapes = new();

    public int Count => shapes.Count;

    public void Add(in ArtPlacement shape)
    {
        if (!shape.IsInvisible) shapes.Add(shape);
    }

    /// <summary>Draws the collected silhouettes over what the target holds within <paramref name="viewport"/>, and keeps them.</summary>
    public void Draw(Rectangle viewport, float strength = Strength)
    {
        if (shapes.Count == 0) return;
        var area = Union(viewport);
        if (area.Width > 0 && area.Height > 0)
        {
            Blending.ReplaceAlpha();
            DrawRectangleRec(area, NoCoverage);
            Blending.MaxAlpha();
            foreach (var shape in shapes)
                shape.Draw(new Color((byte)255, (byte)255, (byte)255, (byte)(Math.Clamp(shape.Color.A, 0f, 1f) * strength * 255f + 0.5f)));
            Blending.ByTargetAlpha();
            DrawRectangleRec(area, Colors.Outline);
            Blending.ReplaceAlpha();
            DrawRectangleRec(area, FullCoverage);
            Blending.Normal();
        }
    }

    /// <summary>
    /// A white rim around each collected silhouette, shape by shape: the shape's coverage moved a few pixels
    /// each way goes into the target's alpha, the shape itself is cut out of it, and white is laid over
    /// what remains. One shape's rim crosses the others, so overlapping empty slots stay apart.
    /// </summary>
    public void DrawRims(Rectangle viewport)
    {
        if (shapes.Count == 0) return;
        var width = RimWidth(viewport);
        foreach (var shape in shapes)
        {
            var coverage = new Color((byte)255, (byte)255, (byte)255, (byte)(Math.Clamp(shape.Color.A, 0f, 1f) * RimAlpha * 255f + 0.5f));
            var area = Grow(Rects.Intersection(shape.Bounds, viewport), width + 1f, viewport);
            if (area.Width <= 0 || area.Height <= 0) continue;
            Blending.ReplaceAlpha();
            DrawRectangleRec(area, NoCoverage);
            Blending.MaxAlpha();
            foreach (var direction in RimDirections)
                (shape with { Center = shape.Center + direction * width }).Draw(coverage);
            Blending.CutAlpha();
            shape.Draw(Rim);
            Blending.ByTargetAlpha();
            DrawRectangleRec(area, Rim);
            Blending.ReplaceAlpha();
            DrawRectangleRec(area, FullCoverage);
        }
        Blending.Normal();
    }

    static Rectangle Grow(Rectangle r, float by, Rectangle viewport)
    {
        if (r.Width <= 0 || r.Height <= 0) return r;
        var grown = new Rectangle(MathF.Floor(r.X - by), MathF.Floor(r.Y - by), MathF.Ceiling(r.Width + 2 * by), MathF.Ceiling(r.Height + 2 * by));
        return Rects.Intersection(grown, viewport);
    }

    /// <summary>How far a rim reaches out beyond its shape, in target pixels.</summary>
    public static float RimWidth(Rectangle viewport) => MathF.Max(1f, viewport.Width * RimPerViewportWidth);

    /// <summary>Forgets the collected silhouettes.</summary>
    public void Clear() => shapes.Clear();

    /// <summary>The whole pixels around every shape, within the viewport.</summary>
    Rectangle Union(Rectangle viewport)
    {
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var shape in shapes)
        {
            var b = shape.Bounds;
            left = MathF.Min(left, b.X);
            top = MathF.Min(top, b.Y);
            right = MathF.Max(right, b.X + b.Width);
            bottom = MathF.Max(bottom, b.Y + b.Height);
        }
        left = MathF.Floor(MathF.Max(left, viewport.X));
        top = MathF.Floor(MathF.Max(top, viewport.Y));
        right = MathF.Ceiling(MathF.Min(right, viewport.X + viewport.Width));
        bottom = MathF.Ceiling(MathF.Min(bottom, viewport.Y + viewport.Height));
        return new Rectangle(left, top, MathF.Max(0, right - left), MathF.Max(0, bottom - top));
    }
}
