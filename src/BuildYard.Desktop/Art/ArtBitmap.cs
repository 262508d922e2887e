namespace BuildYard.Desktop.Art;

/// <summary>How much of a picture its pixels cover.</summary>
public enum ArtCoverage { Partial, Blank, Opaque }

/// <summary>
/// A rasterised picture: straight (not premultiplied) RGBA, 8 bits a channel, rows top to bottom,
/// followed by its smaller mipmap levels (each half the size, rounded down, to 1x1) when it has them.
/// A picture whose rows (or columns) are each of one colour may be kept as a strip (see
/// <see cref="StripArt"/>): its pixels are then narrower than the picture they stand for, which is
/// <see cref="FullWidth"/> x <see cref="FullHeight"/>, and drawing stretches them to it.
/// </summary>
public sealed class ArtBitmap
{
    ArtCoverage? coverage;

    /// <param name="fullWidth">The width of the picture the pixels stand for (0: <paramref name="width"/>, not a strip).</param>
    public ArtBitmap(int width, int height, byte[] pixels, int levels = 1, int fullWidth = 0, int fullHeight = 0)
    {
        if (width <= 0 || height <= 0 || levels < 1 || levels > MipChain.FullLevelCount(width, height))
            throw new ArgumentException($"a {width}x{height} picture cannot have {levels} levels");
        if (pixels.LongLength != MipChain.ByteSize(width, height, levels))
            throw new ArgumentException($"{pixels.Length} bytes do not make a {width}x{height} RGBA picture of {levels} levels");
        if (fullWidth == 0) fullWidth = width;
        if (fullHeight == 0) fullHeight = height;
        if (fullWidth < width || fullHeight < height)
            throw new ArgumentException($"{width}x{height} pixels cannot stand for a smaller {fullWidth}x{fullHeight} picture");
        Width = width;
        Height = height;
        FullWidth = fullWidth;
        FullHeight = fullHeight;
        Pixels = pixels;
        Levels = levels;
    }

    /// <summary>The pixels' own width and height: what <see cref="Pixels"/> and the texture hold.</summary>
    public int Width { get; }
    public int Height { get; }
    /// <summary>The size of the picture the pixels stand for: larger than theirs for a strip.</summary>
    public int FullWidth { get; }
    public int FullHeight { get; }
    public bool IsStrip => FullWidth != Width || FullHeight != Height;
    public int Levels { get; }
    public byte[] Pixels { get; }

    /// <summary>Whether the full-size level is all transparent, all opaque, or neither (worked out once).</summary>
    public ArtCoverage Coverage => coverage ??= Measure();

    ArtCoverage Measure()
    {
        var level0 = Pixels.AsSpan(0, Width * Height * 4);
        bool anyVisible = false, allOpaque = true;
        for (var i = 3; i < level0.Length; i += 4)
        {
            var a = level0[i];
            anyVisible |= a != 0;
            allOpaque &= a == 255;
            if (anyVisible && !allOpaque) return ArtCoverage.Partial;
        }
        return !anyVisible ? ArtCoverage.Blank : allOpaque ? ArtCoverage.Opaque : ArtCoverage.Partial;
    }
}
