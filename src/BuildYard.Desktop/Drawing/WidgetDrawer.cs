using System.Numerics;
using BuildYard.Desktop.Art;
using BuildYard.Desktop.Text;
using BuildYard.Runtime;
using BuildYard.Runtime.Views;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Drawing;

/// <summary>
/// Interface widgets in their rectangles (centred on their position): images, text, sliders and buttons.
/// A held button, and everything under it, is drawn a little smaller about the button's centre.
/// </summary>
public sealed class WidgetDrawer(TextureCache textures, TextDrawer text)
{
    public const float HeldScale = 0.92f;
    static readonly Color4 DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Where a widget lands on the target: centre, size and turn.</summary>
    readonly struct Placement(Vector2 center, Vector2 size, float rotation, float pixelsPerUnit)
    {
        public readonly Vector2 Center = center;
        public readonly Vector2 Size = size;
        public readonly float Rotation = rotation;
        public readonly float PixelsPerUnit = pixelsPerUnit;
        public Rectangle Rect => new(Center.X - MathF.Abs(Size.X) * 0.5f, Center.Y - MathF.Abs(Size.Y) * 0.5f, MathF.Abs(Size.X), MathF.Abs(Size.Y));
    }

    /// <summary>Draws any widget but an image with art, which the renderer draws from its <see cref="PlaceImage"/>.</summary>
    public void Draw(Widget widget, in Projection projection)
    {
        var place = Place(widget, projection);
        switch (widget)
        {
            case ImageWidget image: DrawPanel(image, place); break;
            case TextWidget label: text.Draw(label, place.Center, MathF.Abs(place.Size.X), MathF.Abs(place.Size.Y), label.FontSize * MathF.Abs(widget.Transform.LossyScale.Y) * place.PixelsPerUnit, place.Rotation, Colors.ToRaylib(label.Color)); break;
            case SliderWidget slider: DrawSlider(slider, place, projection.RenderScale); break;
            case RingWidget ring: DrawRing(ring, place); break;
            case ButtonWidget button: DrawButton(button, place, projection.RenderScale); break;
        }
    }

    /// <summary>Where an image with art lands this frame; false for an image without art (a plain panel) or with missing art.</summary>
    public bool PlaceImage(ImageWidget image, in Projection projection, out ArtPlacement placement, out bool isPanel)
    {
        placement = default;
        // A picture made at run time (a downloaded icon) stands in for the art.
        isPanel = image.Picture is null && image.Sprite.Length == 0;
        var art = image.Picture is { } picture ? textures.Get(picture) : isPanel ? null : textures.Get(image.Sprite);
        if (art is null) return false;
        var place = Place(image, projection);
        placement = new ArtPlacement(art, place.Center, place.Size.X, place.Size.Y, place.Rotation, false, image.TextureOffset,
            image.Color, image.Material == Materials.Silhouette);
        return true;
    }

    static Placement Place(Widget widget, in Projection projection)
    {
        var o = widget.SceneObject;
        var screen = o.InScreenSpace;
        var transform = widget.Transform;
        var scale = transform.LossyScale;
        var ppu = projection.PixelsPerUnit(screen);
        var center = projection.ToTarget(transform.Position, screen);
        var size = new Vector2(transform.Size.X * scale.X, transform.Size.Y * scale.Y) * ppu;
        if (HeldButtonAbove(o) is { } held)
        {
            var pivot = projection.ToTarget(held.Transform.Position, screen);
            center = pivot + (center - pivot) * HeldScale;
            size *= HeldScale;
        }
        return new Placement(center, size, transform.Angle, ppu);
    }

    static ButtonWidget? HeldButtonAbove(SceneObject? o)
    {
        for (; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is ButtonWidget { IsHeld: true } b) return b;
        }
        return null;
    }

    static void DrawPanel(ImageWidget image, in Placement place)
    {
        // An image without art is a plain coloured panel.
        if (image.Picture is not null || image.Sprite.Length != 0 || image.Color.A <= 0f) return;
        var rect = place.Rect;
        DrawRectanglePro(new Rectangle(place.Center.X, place.Center.Y, rect.Width, rect.Height),
            new Vector2(rect.Width * 0.5f, rect.Height * 0.5f), -place.Rotation, Colors.ToRaylib(image.Color));
    }

    static void DrawSlider(SliderWidget slider, in Placement place, float renderScale)
    {
        var rect = place.Rect;
        DrawRectangleRounded(rect, 0.5f, 12, Colors.ToRaylib(slider.Color));
        if (slider.Value > 0)
        {
            var fill = new Rectangle(rect.X, rect.Y, MathF.Max(rect.Height, rect.Width * slider.Value), rect.Height);
            fill.Width = MathF.Min(fill.Width, rect.Width);
            DrawRectangleRounded(fill, 0.5f, 12, Colors.ToRaylib(slider.FillColor));
        }
        DrawRectangleRoundedLinesEx(rect, 0.5f, 12, 5f * renderScale, Colors.Outline);
    }

    /// <summary>The band round its centre, filling clockwise from the top, with round ends so it reads as a band.</summary>
    static void DrawRing(RingWidget ring, in Placement place)
    {
        var center = place.Center;
        var s = place.PixelsPerUnit;
        var outer = MathF.Abs(place.Size.X) * 0.5f;
        var inner = outer - ring.Thickness * s;
        var line = ring.OutlineWidth * s;
        Raylib.DrawRing(center, inner - line, outer + line, 0f, 360f, 96, Colors.ToRaylib(ring.OutlineColor));
        Raylib.DrawRing(center, inner, outer, 0f, 360f, 96, Colors.ToRaylib(ring.Color));
        var progress = ring.Value;
        if (progress <= 0f) return;
        var fill = Colors.ToRaylib(ring.FillColor);
        // Target y points down, so growing angles turn clockwise; -90 degrees is the top.
        var end = -90f + 360f * progress;
        Raylib.DrawRing(center, inner, outer, -90f, end, Math.Max(2, (int)(96 * progress)), fill);
        var mid = (inner + outer) * 0.5f;
        var half = (outer - inner) * 0.5f;
        DrawCircleV(center + new Vector2(0, -mid), half, fill);
        var angle = end * MathF.PI / 180f;
        DrawCircleV(center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * mid, half, fill);
    }

    void DrawButton(ButtonWidget button, in Placement place, float renderScale)
    {
        var color = button.Interactable ? button.Color : Multiply(button.Color, DisabledTint);
        if (button.Sprite.Length > 0)
        {
            if (textures.Get(button.Sprite) is { IsBlank: false } art && color.A > 0f)
                ArtDrawing.Draw(art, place.Center, place.Size.X, place.Size.Y, place.Rotation, false, default, Colors.ToRaylib(color));
            return;
        }
        // A button with no art of its own and no image beside it still needs a face.
        if (button.GetComponent<ImageWidget>() is not null) return;
        var rect = place.Rect;
        DrawRectangleRounded(rect, 0.35f, 12, Colors.ToRaylib(color));
        DrawRectangleRoundedLinesEx(rect, 0.35f, 12, 6f * renderScale, Colors.Outline);
    }

    static Color4 Multiply(Color4 a, Color4 b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
