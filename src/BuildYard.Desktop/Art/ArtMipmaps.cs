using BuildYard.Desktop.Window;
using BuildYard.Runtime;

namespace BuildYard.Desktop.Art;

/// <summary>
/// Which pictures get mipmaps: those that may be drawn well below their raster size (parts shrunk in a
/// slot or a hop, particles, cards that pop in). A background, as wide or as tall as the virtual screen,
/// is drawn at its native size, so at its raster size or a hair above it (the render scale follows the
/// window), and nothing scales one: it needs no smaller levels, which saves a third of its bytes and
/// its sampling the mipmap blend. Only at the smallest render scale, which a window smaller still also
/// gets, is a background drawn smaller than rasterised, and keeps its mipmaps.
/// </summary>
public static class ArtMipmaps
{
    /// <param name="nativeWidth">The SVG's declared size in virtual pixels (0: unknown, so mipmapped).</param>
    /// <param name="scale">The render scale the picture is rasterised at.</param>
    public static bool Wanted(float nativeWidth, float nativeHeight, float scale) =>
        (nativeWidth < Camera.VirtualWidth && nativeHeight < Camera.VirtualHeight) || scale <= RenderScale.Min;
}
