using System.Diagnostics;
using BuildYard.Runtime.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Text;

/// <summary>A font's glyphs and atlas made on the CPU, waiting for its texture upload on the main thread.</summary>
public sealed unsafe class FontAtlas(string path, int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image atlas) : IDisposable
{
    public string Path { get; } = path;
    public int Size { get; } = size;
    internal int Count { get; } = count;
    internal GlyphInfo* Glyphs { get; private set; } = glyphs;
    internal Rectangle* Recs { get; private set; } = recs;
    internal Image Atlas { get; } = atlas;

    /// <summary>Hands the glyph tables over to a font, which frees them when unloaded.</summary>
    internal void Release()
    {
        UnloadImage(Atlas);
        Glyphs = null;
        Recs = null;
    }

    public void Dispose()
    {
        if (Glyphs is null) return;
        UnloadFontData(Glyphs, Count);
        MemFree(Recs);
        UnloadImage(Atlas);
        Glyphs = null;
    }
}

/// <summary>
/// A bold sans TTF from the system (fontconfig on Linux, the usual files elsewhere), rasterised large
/// with mipmaps so big text stays smooth; raylib's built-in font when none loads. The glyphs are made
/// off the main thread (<see cref="Prepare"/>) while the window opens; only the upload waits for it.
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

    /// <summary>Any thread: finds the font and rasterises its glyphs into an atlas; null when there is none.</summary>
    public static FontAtlas? Prepare(Log log)
    {
        var path = FindSystemSans(log);
        if (path is null)
        {
            log.Warning("No system sans font found; using the built-in font");
            return null;
        }
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Font {path} could not be read ({e.Message}); using the built-in font");
            return null;
        }
        // Latin-1: enough for the game's few words in most western languages.
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = LoadFontData(data, file.Length, AtlasSize, cps, codepoints.Length, FontType.Default);
        if (glyphs is null)
        {
            log.Warning($"Font {path} did not load; using the built-in font");
            return null;
        }
        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, GlyphPadding, 0);
        ImageMipmaps(ref atlas);
        return new FontAtlas(path, AtlasSize, codepoints.Length, glyphs, recs, atlas);
    }

    /// <summary>Main thread, window open: the font from a prepared atlas, or the built-in one.</summary>
    public static Font Upload(FontAtlas? atlas, Log log)
    {
        if (atlas is null) return GetFontDefault();
        var texture = LoadTextureFromImage(atlas.Atlas);
        if (texture.Id == 0)
        {
            log.Warning($"Font {atlas.Path} could not be uploaded; using the built-in font");
            atlas.Dispose();
            return GetFontDefault();
        }
        SetTextureFilter(texture, TextureFilter.Trilinear);
        var font = new Font
        {
            BaseSize = atlas.Size,
            GlyphCount = atlas.Count,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = atlas.Recs,
            Glyphs = atlas.Glyphs,
        };
        atlas.Release();
        log.Info($"Font: {atlas.Path}");
        return font;
    }

    public static string? FindSystemSans(Log log)
    {
        if (OperatingSystem.IsLinux() && FontConfigMatch("sans:bold", log) is { } matched && File.Exists(matched)) return matched;
        return KnownFiles.FirstOrDefault(File.Exists);
    }

    /// <summary>The file fontconfig picks for a pattern, or null (with the reason logged) when it cannot say.</summary>
    public static string? FontConfigMatch(string pattern, Log log, string program = "fc-match")
    {
        try
        {
            var start = new ProcessStartInfo(program)
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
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
