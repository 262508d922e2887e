using SkiaSharp;
using Svg.Skia;

namespace BuildYard.Desktop.Art;

/// <summary>
/// Turns SVG into pixels with Svg.Skia. The picture is drawn over the document's declared viewport
/// (width/height, viewBox mapped onto it), not its content bounds, so the parts of one vehicle that
/// share a canvas keep their exact places.
/// </summary>
public static class SvgRasterizer
{
    public const int MaxSide = 8192;

    // Behind the screen, the library is told too: no external resource is resolved, whatever the document says.
    static readonly Svg.Model.SvgParameters NothingExternal = new(null!, null!, null,
        new Svg.SvgDocumentLoadOptions { ExternalResources = Svg.SvgExternalResourcePolicy.Disabled });

    /// <param name="nativeWidth">The SVG's declared width in pixels (0: use the picture's bounds).</param>
    public static ArtBitmap Rasterize(byte[] svg, float nativeWidth, float nativeHeight, float scale) =>
        Rasterize(svg, nativeWidth, nativeHeight, scale, withMipmaps: false);

    /// <summary>
    /// The picture with its mipmaps, drawn straight into the one buffer that holds them all, so a picture
    /// costs a single large allocation.
    /// </summary>
    public static ArtBitmap RasterizeWithMipmaps(byte[] svg, float nativeWidth, float nativeHeight, float scale) =>
        Rasterize(svg, nativeWidth, nativeHeight, scale, withMipmaps: true);

    static unsafe ArtBitmap Rasterize(byte[] svg, float nativeWidth, float nativeHeight, float scale, bool withMipmaps)
    {
        // The same screen as the content index: nothing that refers outside the document (so the library
        // never fetches or opens anything) and nothing that expands without bound reaches the library.
        if (!BuildYard.Content.Indexing.SvgSize.TryRead(svg, out var refused)) throw new InvalidDataException($"the SVG is refused: {refused}");
        using var document = new SKSvg();
        using var input = new MemoryStream(svg, writable: false);
        var picture = document.Load(input, NothingExternal) ?? throw new InvalidDataException("not a readable SVG document");
        if (nativeWidth <= 0 || nativeHeight <= 0)
        {
            nativeWidth = picture.CullRect.Right;
            nativeHeight = picture.CullRect.Bottom;
        }
        var width = Math.Clamp((int)MathF.Ceiling(nativeWidth * scale), 1, MaxSide);
        var height = Math.Clamp((int)MathF.Ceiling(nativeHeight * scale), 1, MaxSide);
        var levels = withMipmaps ? MipChain.FullLevelCount(width, height) : 1;
        var pixels = new byte[MipChain.ByteSize(width, height, levels)];

        // Straight alpha in the layout the GPU upload expects, drawn into the first level of the buffer.
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (byte* level0 = pixels)
        {
            using var bitmap = new SKBitmap();
            if (!bitmap.InstallPixels(info, (IntPtr)level0, info.RowBytes)) throw new InvalidOperationException("the rasteriser refused the pixel buffer");
            using var canvas = new SKCanvas(bitmap);
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(width / nativeWidth, height / nativeHeight);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        if (levels > 1) MipChain.FillLevels(pixels, width, height, levels);
        return new ArtBitmap(width, height, pixels, levels);
    }
}
