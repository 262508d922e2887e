using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Drawing;

/// <summary>
/// The "silhouette" material: the art's shape in flat outline colour at about half strength, the look of
/// an empty slot. The silhouettes of one drawing layer are drawn together, as one shape: their coverage
/// goes into the target's alpha (the larger where they overlap, so overlaps get no darker band), then the
/// outline colour is laid over the covered pixels once, and the alpha is made whole again. The renderer
/// draws this layer beneath everything else of its drawing layer, so placed parts are never darkened.
/// </summary>
public sealed class SilhouetteLayer
{
    public const float Strength = 0.55f;
    static readonly Color NoCoverage = new(0, 0, 0, 0);
    static readonly Color FullCoverage = new(0, 0, 0, 255);

    readonly List<ArtPlacement> shapes = new();

    public int Count => shapes.Count;

    public void Add(in ArtPlacement shape)
    {
        if (!shape.IsInvisible) shapes.Add(shape);
    }

    /// <summary>Draws the collected silhouettes over what the target holds within <paramref name="viewport"/>, and forgets them.</summary>
    public void Draw(Rectangle viewport)
    {
        if (shapes.Count == 0) return;
        var area = Union(viewport);
        if (area.Width > 0 && area.Height > 0)
        {
            Blending.ReplaceAlpha();
            DrawRectangleRec(area, NoCoverage);
            Blending.MaxAlpha();
            foreach (var shape in shapes)
                shape.Draw(new Color((byte)255, (byte)255, (byte)255, (byte)(Math.Clamp(shape.Color.A, 0f, 1f) * Strength * 255f + 0.5f)));
            Blending.ByTargetAlpha();
            DrawRectangleRec(area, Colors.Outline);
            Blending.ReplaceAlpha();
            DrawRectangleRec(area, FullCoverage);
            Blending.Normal();
        }
        shapes.Clear();
    }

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
