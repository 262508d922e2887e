using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using BuildYard.Runtime.Views;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Text;

/// <summary>
/// Draws text widgets. Each widget keeps its text encoded and measured until the text or size changes,
/// so steady frames neither encode nor allocate.
/// </summary>
public sealed unsafe class TextDrawer(GameFont font)
{
    sealed class Layout
    {
        public string? Text;
        public float FontSize;
        public byte[] Utf8 = [];
        public Vector2 Size;
    }

    readonly ConditionalWeakTable<TextWidget, Layout> layouts = new();

    public Font Font => font.Current;

    /// <summary>Text placed in its rectangle (centre <paramref name="center"/>, target px), aligned horizontally, centred vertically.</summary>
    public void Draw(TextWidget widget, Vector2 center, float rectWidth, float fontSize, float rotation, Color tint)
    {
        if (widget.Text.Length == 0 || fontSize < 1f) return;
        var layout = layouts.GetValue(widget, static _ => new Layout());
        if (!ReferenceEquals(layout.Text, widget.Text) || layout.FontSize != fontSize) Measure(layout, widget.Text, fontSize);
        var originX = widget.Alignment switch
        {
            TextAlignment.Left => rectWidth * 0.5f,
            TextAlignment.Right => layout.Size.X - rectWidth * 0.5f,
            _ => layout.Size.X * 0.5f,
        };
        fixed (byte* text = layout.Utf8)
            DrawTextPro(Font, (sbyte*)text, center, new Vector2(originX, layout.Size.Y * 0.5f), -rotation, fontSize, Spacing(fontSize), tint);
    }

    void Measure(Layout layout, string text, float fontSize)
    {
        layout.Text = text;
        layout.FontSize = fontSize;
        layout.Utf8 = Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = layout.Utf8) layout.Size = MeasureTextEx(Font, (sbyte*)p, fontSize, Spacing(fontSize));
    }

    static float Spacing(float fontSize) => fontSize * 0.02f;
}
