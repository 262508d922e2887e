using HarfBuzzSharp;
using SkiaSharp;

namespace BuildYard.Desktop.Text;

/// <summary>
/// One font file (a face of a collection) opened twice over: for HarfBuzz, which shapes, and for Skia,
/// which rasterises glyph outlines. Both work at <see cref="FontLoader.AtlasSize"/> pixels per em. A face
/// reopened for a kept atlas (<see cref="Reopen"/>) has its glyphs drawn already: Skia (and its native
/// library) is opened only if something still asks for it.
/// </summary>
public sealed class FontFace : IDisposable
{
    readonly Blob blob;
    readonly Face face;
    readonly Lazy<SkiaFace> skia;

    FontFace(string path, int index, Blob blob, Face face, HarfBuzzSharp.Font shaper, Lazy<SkiaFace> skia, float ascent, float descent)
    {
        Path = path;
        Index = index;
        this.blob = blob;
        this.face = face;
        Shaper = shaper;
        this.skia = skia;
        Ascent = ascent;
        Descent = descent;
    }

    public string Path { get; }
    public int Index { get; }
    public HarfBuzzSharp.Font Shaper { get; }
    public SKTypeface Typeface => skia.Value.Typeface;
    public SKFont Skia => skia.Value.Font;
    /// <summary>Whether Skia has been opened for this face (it is for drawing glyphs only).</summary>
    public bool SkiaOpened => skia.IsValueCreated;
    /// <summary>Above and below the baseline, in atlas pixels.</summary>
    public float Ascent { get; }
    public float Descent { get; }

    /// <summary>Opens the face, or null when the file is not a font either library can use.</summary>
    public static FontFace? Open(string path, int index)
    {
        if (!File.Exists(path)) return null;
        var typeface = SKTypeface.FromFile(path, index);
        if (typeface is null) return null;
        var font = SkiaFont(typeface);
        font.GetFontMetrics(out var metrics);
        var opened = Shaping(path, index, new Lazy<SkiaFace>(new SkiaFace(typeface, font)), -metrics.Ascent, metrics.Descent);
        if (opened is null)
        {
            font.Dispose();
            typeface.Dispose();
        }
        return opened;
    }

    /// <summary>
    /// The face again with the metrics it had when its glyphs were drawn (kept with the atlas), for shaping
    /// only; null when HarfBuzz cannot use the file.
    /// </summary>
    public static FontFace? Reopen(string path, int index, float ascent, float descent)
    {
        if (!File.Exists(path)) return null;
        return Shaping(path, index, new Lazy<SkiaFace>(() =>
        {
            var typeface = SKTypeface.FromFile(path, index) ?? throw new InvalidDataException($"{path} no longer opens as a font");
            return new SkiaFace(typeface, SkiaFont(typeface));
        }), ascent, descent);
    }

    static SKFont SkiaFont(SKTypeface typeface) => new(typeface, FontLoader.AtlasSize) { Subpixel = true, Edging = SKFontEdging.Antialias };

    static FontFace? Shaping(string path, int index, Lazy<SkiaFace> skia, float ascent, float descent)
    {
        var blob = Blob.FromFile(path);
        var face = new Face(blob, index);
        if (face.GlyphCount == 0)
        {
            face.Dispose();
            blob.Dispose();
            return null;
        }
        var shaper = new HarfBuzzSharp.Font(face);
        shaper.SetScale(FontLoader.AtlasSize * 64, FontLoader.AtlasSize * 64);
        return new FontFace(path, index, blob, face, shaper, skia, ascent, descent);
    }

    /// <summary>Skia's side of the face; a class of its own, so a face that never draws never loads Skia's types.</summary>
    sealed class SkiaFace(SKTypeface typeface, SKFont font)
    {
        public SKTypeface Typeface { get; } = typeface;
        public SKFont Font { get; } = font;
    }

    public bool Has(int codepoint) => Shaper.TryGetGlyph((uint)codepoint, out var glyph) && glyph != 0;

    public override string ToString() => Index == 0 ? Path : $"{Path}#{Index}";

    public void Dispose()
    {
        if (skia.IsValueCreated)
        {
            skia.Value.Font.Dispose();
            skia.Value.Typeface.Dispose();
        }
        Shaper.Dispose();
        face.Dispose();
        blob.Dispose();
    }
}
