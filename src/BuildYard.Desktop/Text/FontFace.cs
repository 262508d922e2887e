using HarfBuzzSharp;
using SkiaSharp;

namespace BuildYard.Desktop.Text;

/// <summary>
/// One font file (a face of a collection) opened twice over: for HarfBuzz, which shapes, and for Skia,
/// which rasterises glyph outlines. Both work at <see cref="FontLoader.AtlasSize"/> pixels per em.
/// </summary>
public sealed class FontFace : IDisposable
{
    readonly Blob blob;
    readonly Face face;

    FontFace(string path, int index, Blob blob, Face face, HarfBuzzSharp.Font shaper, SKTypeface typeface)
    {
        Path = path;
        Index = index;
        this.blob = blob;
        this.face = face;
        Shaper = shaper;
        Typeface = typeface;
        Skia = new SKFont(typeface, FontLoader.AtlasSize) { Subpixel = true, Edging = SKFontEdging.Antialias };
        Skia.GetFontMetrics(out var metrics);
        Ascent = -metrics.Ascent;
        Descent = metrics.Descent;
    }

    public string Path { get; }
    public int Index { get; }
    public HarfBuzzSharp.Font Shaper { get; }
    public SKTypeface Typeface { get; }
    public SKFont Skia { get; }
    /// <summary>Above and below the baseline, in atlas pixels.</summary>
    public float Ascent { get; }
    public float Descent { get; }

    /// <summary>Opens the face, or null when the file is not a font either library can use.</summary>
    public static FontFace? Open(string path, int index)
    {
        if (!File.Exists(path)) return null;
        var typeface = SKTypeface.FromFile(path, index);
        if (typeface is null) return null;
        var blob = Blob.FromFile(path);
        var face = new Face(blob, index);
        if (face.GlyphCount == 0)
        {
            face.Dispose();
            blob.Dispose();
            typeface.Dispose();
            return null;
        }
        var shaper = new HarfBuzzSharp.Font(face);
        shaper.SetScale(FontLoader.AtlasSize * 64, FontLoader.AtlasSize * 64);
        return new FontFace(path, index, blob, face, shaper, typeface);
    }

    public bool Has(int codepoint) => Shaper.TryGetGlyph((uint)codepoint, out var glyph) && glyph != 0;

    public override string ToString() => Index == 0 ? Path : $"{Path}#{Index}";

    public void Dispose()
    {
        Skia.Dispose();
        Shaper.Dispose();
        face.Dispose();
        blob.Dispose();
        Typeface.Dispose();
    }
}
