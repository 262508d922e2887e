namespace BuildYard.Desktop.Art;

/// <summary>
/// A rasterised picture: straight (not premultiplied) RGBA, 8 bits a channel, rows top to bottom,
/// followed by its smaller mipmap levels (each half the size, rounded down, to 1x1) when it has them.
/// </summary>
public sealed class ArtBitmap
{
    public ArtBitmap(int width, int height, byte[] pixels, int levels = 1)
    {
        if (width <= 0 || height <= 0 || levels < 1 || levels > MipChain.FullLevelCount(width, height))
            throw new ArgumentException($"a {width}x{height} picture cannot have {levels} levels");
        if (pixels.LongLength != MipChain.ByteSize(width, height, levels))
            throw new ArgumentException($"{pixels.Length} bytes do not make a {width}x{height} RGBA picture of {levels} levels");
        Width = width;
        Height = height;
        Pixels = pixels;
        Levels = levels;
    }

    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }
    public byte[] Pixels { get; }
}
