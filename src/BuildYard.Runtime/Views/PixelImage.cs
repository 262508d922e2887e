namespace BuildYard.Runtime.Views;

/// <summary>
/// A picture made at run time rather than art from content (a downloaded icon, say): straight RGBA,
/// 8 bits a channel, rows top to bottom. Immutable once made; the window uploads it on the main thread
/// the first time it is drawn.
/// </summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"a picture cannot be {width}x{height}");
        if (rgba.LongLength != (long)width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes do not make a {width}x{height} RGBA picture");
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
}
