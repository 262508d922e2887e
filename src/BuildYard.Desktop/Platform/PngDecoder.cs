using BuildYard.Runtime.Views;
using SkiaSharp;

namespace BuildYard.Desktop.Platform;

/// <summary>Turns downloaded bytes into a picture: PNG only, within a size limit, never half-decoded.</summary>
public static class PngDecoder
{
    public static PixelImage? Decode(byte[] bytes, int sideLimit, out string problem)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null || codec.EncodedFormat != SKEncodedImageFormat.Png)
        {
            problem = "Reply is not a PNG picture";
            return null;
        }
        var size = codec.Info;
        // Checked before any pixel memory is taken: the header alone says how big the picture claims to be.
        if (size.Width <= 0 || size.Height <= 0 || size.Width > sideLimit || size.Height > sideLimit)
        {
            problem = $"Picture of {size.Width}x{size.Height} pixels is larger than {sideLimit}x{sideLimit}";
            return null;
        }
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                var result = codec.GetPixels(info, (IntPtr)p);
                if (result != SKCodecResult.Success)
                {
                    problem = $"PNG picture could not be decoded ({result})";
                    return null;
                }
            }
        }
        problem = "";
        return new PixelImage(size.Width, size.Height, pixels);
    }
}
