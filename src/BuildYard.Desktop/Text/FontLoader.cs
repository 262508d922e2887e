using System.Diagnostics;
using BuildYard.Runtime.Logging;
using BuildYard.Runtime.Text;
using Raylib_cs;
using SkiaSharp;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Text;

/// <summary>Where a glyph sits in the atlas, and where its picture goes from the pen on the baseline (atlas pixels, y down).</summary>
public readonly record struct GlyphBox(Rectangle Source, float Left, float Top);

/// <summary>
/// The glyphs of the running language rasterised on the CPU into one grey-and-alpha atlas, waiting for
/// its texture upload on the main thread; the faces stay open so later texts can be shaped.
/// </summary>
public sealed unsafe class FontAtlas(IReadOnlyList<FontFace> faces, Dictionary<(int Face, uint Glyph), GlyphBox> glyphs, Image atlas) : IDisposable
{
    bool imageOwned = true;
    TextShaper? shaper;

    public IReadOnlyList<FontFace> Faces { get; } = faces;
    public IReadOnlyDictionary<(int Face, uint Glyph), GlyphBox> Glyphs { get; } = glyphs;
    internal Image Atlas { get; } = atlas;
    public int Width => Atlas.Width;
    public int Height => Atlas.Height;
    /// <summary>Baseline below a line's top, and line to line, in atlas pixels (from the first face).</summary>
    public float Ascent => Faces[0].Ascent;
    public float LineHeight => (Faces[0].Ascent + Faces[0].Descent) * 1.08f;
    public string Description => string.Join(" + ", Faces);

    /// <summary>
    /// Shapes the texts once with a shaper of these faces, kept for whoever writes first: the faces' shaping
    /// tables and the shaping code are loaded here, on the worker, rather than in the first frame.
    /// </summary>
    internal void PrepareShaper(IEnumerable<string> texts)
    {
        var made = new TextShaper(Faces);
        foreach (var text in texts)
            foreach (var line in text.Split('\n')) made.Shape(line);
        KeepShaper(made);
    }

    /// <summary>Keeps a shaper of these faces that has shaped already (the one the atlas was made with).</summary>
    internal void KeepShaper(TextShaper made) => Interlocked.Exchange(ref shaper, made)?.Dispose();

    /// <summary>The shaper made with the atlas (once; null after that, or when there was none).</summary>
    public TextShaper? TakeShaper() => Interlocked.Exchange(ref shaper, null);

    /// <summary>The picture went up to the GPU: its CPU copy goes.</summary>
    internal void ReleaseImage()
    {
        if (!imageOwned) return;
        UnloadImage(Atlas);
        imageOwned = false;
    }

    bool disposed;

    /// <summary>Closes the faces (once, whoever asks first: the font that took the atlas, or the start that made it).</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ReleaseImage();
        TakeShaper()?.Dispose();
        foreach (var face in Faces) face.Dispose();
    }
}

/// <summary>What the font preparation settled: the atlas (null: raylib's built-in font) and the words it can show.</summary>
public sealed record PreparedFont(FontAtlas? Atlas, StringTable Strings)
{
    /// <summary>Each language by its own name where the atlas can draw it, else by its code.</summary>
    public IReadOnlyDictionary<string, string> Names { get; init; } = new Dictionary<string, string>();
}

/// <summary>
/// Finds the system's bold sans faces for the running language through fontconfig (the usual files on
/// Windows and macOS), shapes every text of the language's table and rasterises the glyphs that takes,
/// with the Latin-1 letters besides (for names and numbers from elsewhere), large and mipmapped so big
/// text stays smooth. A language whose letters no installed font has is shown in English, said once in
/// the log. Runs off the main thread while the window opens; only the upload waits for the main thread.
/// </summary>
public static unsafe class FontLoader
{
    /// <summary>Glyph size in the atlas; text drawn larger than this is magnified.</summary>
    public const int AtlasSize = 112;
    const int GlyphPadding = 4;

    static readonly string[] KnownFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    /// <summary>Fonts of the scripts Arial lacks, where fontconfig is not the way to find them.</summary>
    static readonly string[] KnownScriptFiles =
    [
        @"C:\Windows\Fonts\YuGothB.ttc", @"C:\Windows\Fonts\malgunbd.ttf", @"C:\Windows\Fonts\msyhbd.ttc",
        "/System/Library/Fonts/Hiragino Sans GB.ttc", "/System/Library/Fonts/AppleSDGothicNeo.ttc",
        "/System/Library/Fonts/ヒラギノ角ゴシック W6.ttc",
    ];

    /// <summary>The printable ASCII letters, which every atlas of a language's own faces has.</summary>
    const string PrintableAscii = " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~";

    /// <summary>
    /// Any thread: the faces and atlas for the table's language (or English when it cannot be shown), and
    /// for the languages' own names (<paramref name="names"/>, by code), so the grown-ups' corner can offer
    /// every language in its own letters.
    /// </summary>
    /// <param name="cache">Where atlases are kept between runs: one kept for the same words and fonts is read instead.</param>
    /// <param name="latinSupplement">
    /// Also the Latin-1 letters beyond ASCII (for names and words from elsewhere). The start's own atlas goes
    /// without them: it is half the size to upload before the first frame, and the full one follows it.
    /// </param>
    public static PreparedFont Prepare(Log log, StringTable strings, IReadOnlyDictionary<string, string>? names = null, GlyphCache? cache = null, bool latinSupplement = true)
    {
        names ??= new Dictionary<string, string>();
        var key = cache is null ? null : GlyphCache.Key(strings, names, latinSupplement);
        if (key is not null && cache!.TryRead(key, strings) is { } kept)
        {
            kept.Atlas?.PrepareShaper(kept.Strings.AllTexts);
            return kept;
        }
        var prepared = PrepareAnew(log, strings, names, latinSupplement);
        if (key is not null) cache!.Write(key, prepared, strings);
        return prepared;
    }

    static PreparedFont PrepareAnew(Log log, StringTable strings, IReadOnlyDictionary<string, string> names, bool latinSupplement)
    {
        var faces = FacesFor(strings, log, out var missing);
        if (missing is not null && strings.Language != "en")
        {
            log.Warning($"No installed font has the letters of '{strings.Language}' (such as '{missing}'); the game speaks English");
            foreach (var face in faces) face.Dispose();
            strings = strings.English;
            faces = FacesFor(strings, log, out _);
        }
        if (faces.Count == 0)
        {
            log.Warning("No system sans font found; using the built-in font");
            // The built-in font has Latin letters only.
            return new PreparedFont(null, strings.Language == "en" ? strings : strings.English) { Names = AsciiNames(names) };
        }
        try
        {
            var ownFaces = faces.Count;
            var shown = ShowableNames(faces, names, log);
            return new PreparedFont(Rasterise(faces, ownFaces, strings, shown.Values, latinSupplement), strings) { Names = shown };
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or OutOfMemoryException)
        {
            log.Warning($"Font {faces[0]} did not load ({e.Message}); using the built-in font");
            foreach (var face in faces) face.Dispose();
            return new PreparedFont(null, strings.English) { Names = AsciiNames(names) };
        }
    }

    static Dictionary<string, string> AsciiNames(IReadOnlyDictionary<string, string> names) =>
        names.ToDictionary(n => n.Key, n => n.Value.All(char.IsAscii) ? n.Value : n.Key, StringComparer.Ordinal);

    /// <summary>
    /// The names the faces can draw, after adding the face of each name's own language where the
    /// language's faces lack its letters; a name no installed font has is shown by its code.
    /// </summary>
    static Dictionary<string, string> ShowableNames(List<FontFace> faces, IReadOnlyDictionary<string, string> names, Log log)
    {
        var shown = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (code, name) in names)
        {
            if (!Covered(faces, name))
                foreach (var (path, index) in NameCandidates(code, log))
                {
                    if (faces.Any(f => f.Path == path && f.Index == index)) continue;
                    if (FontFace.Open(path, index) is not { } face) continue;
                    if (!Codepoints(name).Any(c => !faces.Any(f => f.Has(c)) && face.Has(c))) { face.Dispose(); continue; }
                    faces.Add(face);
                    if (Covered(faces, name)) break;
                }
            shown[code] = Covered(faces, name) ? name : code;
        }
        return shown;
    }

    static bool Covered(List<FontFace> faces, string text) => Codepoints(text).All(c => c <= ' ' || faces.Any(f => f.Has(c)));

    static IEnumerable<(string Path, int Index)> NameCandidates(string language, Log log)
    {
        if (OperatingSystem.IsLinux() && FontConfigMatch($"sans:bold:lang={FontConfigLanguage(language)}", log, format: "%{file}\t%{index}") is { } own && Split(own) is { } ownFace)
            yield return ownFace;
        foreach (var file in KnownScriptFiles.Where(File.Exists)) yield return (file, 0);
    }

    /// <summary>The language's own face first, the Latin face after it when the first lacks letters; <paramref name="missing"/> names a letter neither has.</summary>
    static List<FontFace> FacesFor(StringTable strings, Log log, out string? missing)
    {
        var letters = strings.AllTexts.SelectMany(Codepoints).Where(c => c > ' ' && !char.IsControl((char)Math.Min(c, 0xFFFF))).ToHashSet();
        var faces = new List<FontFace>();
        foreach (var (path, index) in Candidates(strings.Language, log))
        {
            if (faces.Any(f => f.Path == path && f.Index == index)) continue;
            if (FontFace.Open(path, index) is not { } face) continue;
            // A face that adds nothing is not kept.
            if (faces.Count > 0 && !letters.Any(c => !faces.Any(f => f.Has(c)) && face.Has(c))) { face.Dispose(); continue; }
            faces.Add(face);
            if (letters.All(c => faces.Any(f => f.Has(c)))) break;
        }
        var lacking = letters.Where(c => !faces.Any(f => f.Has(c))).Take(1).ToArray();
        missing = lacking.Length == 0 ? null : char.ConvertFromUtf32(lacking[0]);
        return faces;
    }

    static IEnumerable<(string Path, int Index)> Candidates(string language, Log log)
    {
        if (OperatingSystem.IsLinux())
        {
            if (FontConfigMatch($"sans:bold:lang={FontConfigLanguage(language)}", log, format: "%{file}\t%{index}") is { } own && Split(own) is { } ownFace)
                yield return ownFace;
            if (FontConfigMatch("sans:bold", log, format: "%{file}\t%{index}") is { } latin && Split(latin) is { } latinFace)
                yield return latinFace;
        }
        foreach (var file in KnownFiles.Concat(KnownScriptFiles).Where(File.Exists)) yield return (file, 0);
    }

    static (string, int)? Split(string answer)
    {
        var parts = answer.Split('\t');
        return parts[0].Length == 0 ? null : (parts[0], parts.Length > 1 && int.TryParse(parts[1], out var i) ? i : 0);
    }

    /// <summary>fontconfig's name of a language: "zh-Hans" is "zh-cn", "pt-BR" is "pt".</summary>
    public static string FontConfigLanguage(string language) => language switch
    {
        "zh-Hans" => "zh-cn",
        _ => language.Split('-')[0].ToLowerInvariant(),
    };

    static IEnumerable<int> Codepoints(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { yield return char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            else yield return text[i];
        }
    }

    /// <summary>Shapes every text to learn the glyphs it takes, then draws them into one atlas.</summary>
    /// <param name="ownFaces">The language's own faces, which also get the ASCII (and Latin-1) letters; the faces after them only draw the names.</param>
    static FontAtlas Rasterise(List<FontFace> faces, int ownFaces, StringTable strings, IEnumerable<string> extraTexts, bool latinSupplement)
    {
        var wanted = new HashSet<(int, uint)>();
        // Kept with the atlas, its tables loaded by now, for the first text written.
        var shaper = new TextShaper(faces);
        var ownLetters = latinSupplement ? PrintableAscii + new string(Enumerable.Range(0xA0, 0x60).Select(c => (char)c).ToArray()) : PrintableAscii;
        foreach (var text in strings.AllTexts.Concat(extraTexts).Append(ownLetters))
            foreach (var line in text.Split('\n'))
                foreach (var g in shaper.Shape(line).Glyphs) wanted.Add((g.Face, g.Glyph));
        for (var f = 0; f < ownFaces; f++)
            foreach (var c in ownLetters)
                if (faces[f].Shaper.TryGetGlyph(c, out var g) && g != 0) wanted.Add((f, g));
        try
        {
            var atlas = Draw(faces, wanted);
            atlas.KeepShaper(shaper);
            return atlas;
        }
        catch
        {
            shaper.Dispose();
            throw;
        }
    }

    /// <summary>Draws the glyphs into one atlas, tallest first on shelves, with its mip levels.</summary>
    static FontAtlas Draw(List<FontFace> faces, HashSet<(int, uint)> wanted)
    {
        var boxes = new List<(int Face, uint Glyph, SKPath? Path, SKRect Bounds, int W, int H)>();
        foreach (var (f, g) in wanted)
        {
            var path = faces[f].Skia.GetGlyphPath((ushort)g);
            var bounds = path?.Bounds ?? SKRect.Empty;
            if (path is null || bounds.IsEmpty)
            {
                path?.Dispose();
                boxes.Add((f, g, null, SKRect.Empty, 0, 0));
                continue;
            }
            var w = (int)MathF.Ceiling(bounds.Right) - (int)MathF.Floor(bounds.Left) + 2;
            var h = (int)MathF.Ceiling(bounds.Bottom) - (int)MathF.Floor(bounds.Top) + 2;
            boxes.Add((f, g, path, bounds, w, h));
        }
        boxes.Sort((a, b) => b.H.CompareTo(a.H));
        long area = boxes.Sum(b => (long)(b.W + GlyphPadding) * (b.H + GlyphPadding));
        var width = 512;
        while ((long)width * width < area * 1.3 && width < 4096) width *= 2;

        // Shelves, tallest glyphs first.
        var places = new (int X, int Y)[boxes.Count];
        int x = GlyphPadding, y = GlyphPadding, shelf = 0;
        for (var i = 0; i < boxes.Count; i++)
        {
            if (boxes[i].W == 0) continue;
            if (x + boxes[i].W + GlyphPadding > width)
            {
                x = GlyphPadding;
                y += shelf + GlyphPadding;
                shelf = 0;
            }
            places[i] = (x, y);
            x += boxes[i].W + GlyphPadding;
            shelf = Math.Max(shelf, boxes[i].H);
        }
        var height = 64;
        while (height < y + shelf + GlyphPadding) height *= 2;

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        var glyphs = new Dictionary<(int, uint), GlyphBox>();
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill })
        {
            for (var i = 0; i < boxes.Count; i++)
            {
                var (f, g, path, bounds, w, h) = boxes[i];
                if (path is null)
                {
                    glyphs[(f, g)] = new GlyphBox(default, 0, 0);
                    continue;
                }
                var left = MathF.Floor(bounds.Left) - 1;
                var top = MathF.Floor(bounds.Top) - 1;
                canvas.Save();
                canvas.Translate(places[i].X - left, places[i].Y - top);
                canvas.DrawPath(path, paint);
                canvas.Restore();
                path.Dispose();
                glyphs[(f, g)] = new GlyphBox(new Rectangle(places[i].X, places[i].Y, w, h), left, top);
            }
        }

        // Grey and alpha, as raylib's own font atlases are: white letters, their coverage as alpha.
        var data = (byte*)MemAlloc((uint)(width * height * 2));
        var alpha = (byte*)bitmap.GetPixels();
        var stride = bitmap.RowBytes;
        for (var row = 0; row < height; row++)
            for (var col = 0; col < width; col++)
            {
                var o = (row * width + col) * 2;
                data[o] = 255;
                data[o + 1] = alpha[row * stride + col];
            }
        var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        ImageMipmaps(ref image);
        // The outlines were for this drawing only: Skia's faces and its glyph cache go (5 MiB for the rest
        // of a first start's play); the atlas and the shaping need neither.
        foreach (var face in faces) face.CloseSkia();
        SKGraphics.PurgeFontCache();
        return new FontAtlas(faces, glyphs, image);
    }

    /// <summary>Main thread, window open: the atlas as a texture, or null (with the reason logged) when it cannot go up.</summary>
    public static Texture2D? Upload(FontAtlas atlas, Log log)
    {
        var texture = LoadTextureFromImage(atlas.Atlas);
        atlas.ReleaseImage();
        if (texture.Id == 0)
        {
            log.Warning($"Font {atlas.Description} could not be uploaded; using the built-in font");
            return null;
        }
        SetTextureFilter(texture, TextureFilter.Trilinear);
        log.Info($"Font: {atlas.Description}, {atlas.Glyphs.Count} glyphs in {atlas.Width}x{atlas.Height}");
        return texture;
    }

    /// <summary>What fontconfig answers for a pattern (by default the file it picks), or null (with the reason logged) when it cannot say.</summary>
    public static string? FontConfigMatch(string pattern, Log log, string program = "fc-match", string format = "%{file}")
    {
        try
        {
            var start = new ProcessStartInfo(program)
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add(format);
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null)
            {
                log.Warning($"Font lookup: {program} did not start; trying the usual font files");
                return null;
            }
            // A stuck fontconfig must not hold up the start: give it three seconds, then use the fallback.
            var output = process.StandardOutput.ReadToEndAsync();
            if (!output.Wait(3000) || !process.WaitForExit(3000))
            {
                process.Kill();
                log.Warning($"Font lookup: {program} gave no answer within 3 s; trying the usual font files");
                return null;
            }
            if (process.ExitCode == 0 && output.Result.Trim() is { Length: > 0 } file) return file;
            log.Warning($"Font lookup: {program} {pattern} exited with code {process.ExitCode} and no file; trying the usual font files");
            return null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"Font lookup: {program} could not run ({e.Message}); trying the usual font files");
            return null;
        }
    }
}
