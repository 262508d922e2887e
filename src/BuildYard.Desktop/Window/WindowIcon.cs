using BuildYard.Desktop.Art;
using BuildYard.Runtime.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Window;

/// <summary>
/// The app icon (the digger the packages install) on the window, so task bars and window switchers show
/// it too. The executable carries the icon's SVG, so it is there wherever the game was copied.
/// </summary>
public static class WindowIcon
{
    public const string ResourceName = "BuildYard.icon.svg";
    /// <summary>Desktops scale the window icon down themselves; 64 px stays sharp in a task bar.</summary>
    public const int Side = 64;
    const float DrawnSide = 512;

    /// <summary>
    /// The icon's pixels, on a worker: from the art cache (or the art shipped with the game) when either
    /// holds them, else drawn and kept in <paramref name="cache"/>, so a start need not load the SVG library.
    /// </summary>
    public static Task<ArtBitmap> Prepare(DiskArtCache? cache = null, DiskArtCache? shipped = null) => Task.Run(() =>
    {
        var svg = ReadSvg();
        var key = DiskArtCache.IconKey(svg, Side);
        if (cache?.TryRead(key, out var cached) == true || shipped?.TryRead(key, out cached) == true) return cached;
        var drawn = SvgRasterizer.Rasterize(svg, DrawnSide, DrawnSide, Side / DrawnSide);
        cache?.Write(key, drawn);
        return drawn;
    });

    /// <summary>Puts the prepared icon on the open window (on the main thread, as the window wants).</summary>
    public static unsafe void Apply(Task<ArtBitmap> prepared, Log log)
    {
        try
        {
            var icon = prepared.GetAwaiter().GetResult();
            fixed (byte* pixels = icon.Pixels)
            {
                // The window copies the pixels, so the image only borrows them.
                SetWindowIcon(new Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            }
        }
        catch (Exception e)
        {
            // Only looks are at stake: whatever went wrong is logged and the game goes on.
            log.Warning($"Window icon not set: {e.Message}");
        }
    }

    static byte[] ReadSvg()
    {
        using var stream = typeof(WindowIcon).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidDataException($"the executable carries no {ResourceName}");
        var svg = new byte[stream.Length];
        stream.ReadExactly(svg);
        return svg;
    }
}
