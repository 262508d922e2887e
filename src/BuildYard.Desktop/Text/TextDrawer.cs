using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using BuildYard.Runtime.Views;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Text;

/// <summary>
/// Draws text widgets and the window's own lines. Each text is shaped, fitted into its box and turned
/// into glyph quads once, until the text, its size or its box changes, so steady frames neither shape
/// nor allocate: they draw the kept quads.
/// </summary>
public sealed unsafe class TextDrawer(GameFont font)
{
    GameFont font = font;

    /// <summary>A glyph's piece of the atlas and where it goes, in atlas pixels from the box's centre.</summary>
    readonly record struct Quad(Rectangle Source, Rectangle Place);

    sealed class Layout
    {
        public string? Text;
        public float BoxWidth, BoxHeight;
        public TextAlignment Alignment;
        public Quad[] Quads = [];
        // The built-in font's way, when there is no atlas.
        public byte[] Utf8 = [];
        public float FontSize;
        public Vector2 Size;
    }

    readonly ConditionalWeakTable<TextWidget, Layout> layouts = new();
    readonly Dictionary<string, Layout> lines = new(StringComparer.Ordinal);

    /// <summary>Writes with another font from now on (a new language's); every text is laid out again.</summary>
    public void Use(GameFont next)
    {
        font = next;
        layouts.Clear();
        lines.Clear();
    }

    /// <summary>Text placed in its rectangle (centre <paramref name="center"/>, target px), aligned horizontally, centred vertically; too long, it wraps and shrinks to fit.</summary>
    public void Draw(TextWidget widget, Vector2 center, float rectWidth, float rectHeight, float fontSize, float rotation, Color tint)
    {
        if (widget.Text.Length == 0 || fontSize < 1f) return;
        var layout = layouts.GetValue(widget, static _ => new Layout());
        Draw(layout, widget.Text, widget.Alignment, center, rectWidth, rectHeight, fontSize, rotation, tint);
    }

    /// <summary>A line of the window's own (the saving note), centred, kept per text.</summary>
    public void DrawLine(string text, Vector2 center, float rectWidth, float rectHeight, float fontSize, Color tint)
    {
        if (text.Length == 0 || fontSize < 1f) return;
        if (!lines.TryGetValue(text, out var layout)) lines[text] = layout = new Layout();
        Draw(layout, text, TextAlignment.Center, center, rectWidth, rectHeight, fontSize, 0f, tint);
    }

    void Draw(Layout layout, string text, TextAlignment alignment, Vector2 center, float rectWidth, float rectHeight, float fontSize, float rotation, Color tint)
    {
        if (!font.HasAtlas)
        {
            DrawBuiltIn(layout, text, alignment, center, rectWidth, fontSize, rotation, tint);
            return;
        }
        // The box in atlas pixels: the same at every window size, so resizing does not lay out again.
        var perAtlas = FontLoader.AtlasSize / fontSize;
        var boxWidth = MathF.Round(rectWidth * perAtlas);
        var boxHeight = MathF.Round(rectHeight * perAtlas);
        if (!ReferenceEquals(layout.Text, text) || layout.BoxWidth != boxWidth || layout.BoxHeight != boxHeight || layout.Alignment != alignment)
            Lay(layout, text, alignment, boxWidth, boxHeight);
        var scale = 1f / perAtlas;
        var texture = font.Texture;
        Rlgl.PushMatrix();
        Rlgl.Translatef(center.X, center.Y, 0);
        if (rotation != 0) Rlgl.Rotatef(-rotation, 0, 0, 1);
        foreach (var q in layout.Quads)
            DrawTexturePro(texture, q.Source, new Rectangle(q.Place.X * scale, q.Place.Y * scale, q.Place.Width * scale, q.Place.Height * scale), Vector2.Zero, 0f, tint);
        Rlgl.PopMatrix();
    }

    void Lay(Layout layout, string text, TextAlignment alignment, float boxWidth, float boxHeight)
    {
        layout.Text = text;
        layout.BoxWidth = boxWidth;
        layout.BoxHeight = boxHeight;
        layout.Alignment = alignment;
        var atlas = font.Atlas!;
        var fitted = TextFitter.Fit(font.Shaper, text, boxWidth, boxHeight, atlas.LineHeight);
        var s = fitted.Scale;
        var quads = new List<Quad>();
        var top = -fitted.Lines.Length * atlas.LineHeight * s * 0.5f;
        for (var i = 0; i < fitted.Lines.Length; i++)
        {
            var line = fitted.Lines[i];
            var width = line.Width * s;
            // Right-to-left lines mirror the alignment: their start is on the right.
            var align = line.RightToLeft ? alignment switch { TextAlignment.Left => TextAlignment.Right, TextAlignment.Right => TextAlignment.Left, _ => alignment } : alignment;
            var x0 = boxWidth <= 1f ? -width * 0.5f : align switch
            {
                TextAlignment.Left => -boxWidth * 0.5f,
                TextAlignment.Right => boxWidth * 0.5f - width,
                _ => -width * 0.5f,
            };
            var baseline = top + (i * atlas.LineHeight + atlas.Ascent + (atlas.LineHeight - atlas.Ascent - atlas.Faces[0].Descent) * 0.5f) * s;
            foreach (var g in line.Glyphs)
            {
                if (!atlas.Glyphs.TryGetValue((g.Face, g.Glyph), out var box) || box.Source.Width == 0) continue;
                quads.Add(new Quad(box.Source, new Rectangle(
                    x0 + (g.X + box.Left) * s, baseline + (g.Y + box.Top) * s, box.Source.Width * s, box.Source.Height * s)));
            }
        }
        layout.Quads = quads.ToArray();
    }

    static void DrawBuiltIn(Layout layout, string text, TextAlignment alignment, Vector2 center, float rectWidth, float fontSize, float rotation, Color tint)
    {
        var builtIn = GameFont.BuiltIn;
        var spacing = fontSize * 0.1f;
        if (!ReferenceEquals(layout.Text, text) || layout.FontSize != fontSize)
        {
            layout.Text = text;
            layout.FontSize = fontSize;
            layout.Utf8 = Encoding.UTF8.GetBytes(text + "\0");
            fixed (byte* p = layout.Utf8) layout.Size = MeasureTextEx(builtIn, (sbyte*)p, fontSize, spacing);
        }
        var originX = alignment switch
        {
            TextAlignment.Left => rectWidth * 0.5f,
            TextAlignment.Right => layout.Size.X - rectWidth * 0.5f,
            _ => layout.Size.X * 0.5f,
        };
        fixed (byte* p = layout.Utf8)
            DrawTextPro(builtIn, (sbyte*)p, center, new Vector2(originX, layout.Size.Y * 0.5f), -rotation, fontSize, spacing, tint);
    }
}
