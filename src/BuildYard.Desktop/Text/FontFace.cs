using System.IO.MemoryMappedFiles;
using HarfBuzzSharp;
using SkiaSharp;

namespace BuildYard.Desktop.Text;

/// <summary>
/// One font file (a face of a collection) opened twice over: for HarfBuzz, which shapes, and for Skia,
/// which rasterises glyph outlines. Both work at <see cref="FontLoader.AtlasSize"/> pixels per em. A face
/// reopened for a kept atlas (<see cref="Reopen"/>) has its glyphs drawn already: Skia (and its native
/// library) is opened only if something still asks for it.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    readonly Blob blob;
    readonly Face face;
    readonly Func<SkiaFace> openSkia;
    readonly Lock skiaGate = new();
    SkiaFace? skia;

    FontFace(string path, int index, Blob blob, Face face, HarfBuzzSharp.Font shaper, SkiaFace? skia, Func<SkiaFace> openSkia, float ascent, float descent)
    {
        Path = path;
        Index = index;
        this.blob = blob;
        this.face = face;
        Shaper = shaper;
        this.skia = skia;
        this.openSkia = openSkia;
        Ascent = ascent;
        Descent = descent;
    }

    public string Path { get; }
    public int Index { get; }
    public HarfBuzzSharp.Font Shaper { get; }
    public SKTypeface Typeface => OpenSkia().Typeface;
    public SKFont Skia => OpenSkia().Font;
    /// <summary>Whether Skia is open for this face (it is for drawing glyphs only).</summary>
    public bool SkiaOpened => skia is not null;
    /// <summary>Above and below the baseline, in atlas pixels.</summary>
    public float Ascent { get; }
    public float Descent { get; }

    SkiaFace OpenSkia()
    {
        lock (skiaGate) return skia ??= openSkia();
    }

    /// <summary>
    /// Closes Skia's side once the glyphs are drawn: shaping needs none of it, and it held the face's
    /// outlines for the rest of the play. Drawing glyphs again opens it again.
    /// </summary>
    public void CloseSkia()
    {
        lock (skiaGate)
        {
            if (skia is null) return;
            skia.Font.Dispose();
            skia.Typeface.Dispose();
            skia = null;
        }
    }

    /// <summary>Opens the face, or null when the file is not a font either library can use.</summary>
    public static FontFace? Open(string path, int index)
    {
        if (!File.Exists(path)) return null;
        var typeface = SKTypeface.FromFile(path, index);
        if (typeface is null) return null;
        var font = SkiaFont(typeface);
        font.GetFontMetrics(out var metrics);
        var opened = Shaping(path, index, new SkiaFace(typeface, font), -metrics.Ascent, metrics.Descent);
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
        return Shaping(path, index, null, ascent, descent);
    }

    static SKFont SkiaFont(SKTypeface typeface) => new(typeface, FontLoader.AtlasSize) { Subpixel = true, Edging = SKFontEdging.Antialias };

    static FontFace? Shaping(string path, int index, SkiaFace? skia, float ascent, float descent)
    {
        if (Mapped(path) is not { } blob) return null;
        var face = new Face(blob, index);
        if (face.GlyphCount == 0)
        {
            face.Dispose();
            blob.Dispose();
            return null;
        }
        var shaper = new HarfBuzzSharp.Font(face);
        shaper.SetScale(FontLoader.AtlasSize * 64, FontLoader.AtlasSize * 64);
        return new FontFace(path, index, blob, face, shaper, skia, () => ReopenSkia(path, index), ascent, descent);
    }

    /// <summary>
    /// The file mapped read-only for HarfBuzz, which then reads only the pages of the tables it shapes
    /// with, from the system's file cache. Its own file reading copies the whole file into the process,
    /// for as long as the face is open: 19 MiB for the CJK collection the languages' names take, for a
    /// few of its glyphs. Null for a file that cannot be mapped (empty, or gone).
    /// </summary>
    static Blob? Mapped(string path)
    {
        MemoryMappedFile? file = null;
        MemoryMappedViewAccessor? view = null;
        try
        {
            var length = new FileInfo(path).Length;
            if (length is 0 or > int.MaxValue) return null;
            file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            byte* start = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
            var (mapping, mapped) = (file, view);
            // HarfBuzz lets go of the bytes when the last face made from them is gone.
            return new Blob((IntPtr)(start + view.PointerOffset), (int)length, MemoryMode.ReadOnly, () =>
            {
                mapped.SafeMemoryMappedViewHandle.ReleasePointer();
                mapped.Dispose();
                mapping.Dispose();
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            view?.Dispose();
            file?.Dispose();
            return null;
        }
    }

    static SkiaFace ReopenSkia(string path, int index)
    {
        var typeface = SKTypeface.FromFile(path, index) ?? throw new InvalidDataException($"{path} no longer opens as a font");
        return new SkiaFace(typeface, SkiaFont(typeface));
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
        CloseSkia();
        Shaper.Dispose();
        face.Dispose();
        blob.Dispose();
    }
}
