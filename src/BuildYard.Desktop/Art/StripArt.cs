namespace BuildYard.Desktop.Art;

/// <summary>
/// Pictures whose every row is one colour (a vertical gradient: the sky) or whose every column is, kept as
/// a strip one pixel across at their full length, and stretched back to their size when drawn. Bilinear
/// filtering of the strip samples along its length exactly as it did the full picture, so it looks the
/// same for a tiny share of the bytes. Found by a scan of the pixels after rasterising, whatever drew
/// them. A row counts as one colour when its alpha is the same throughout and each colour channel stays
/// within <see cref="Tolerance"/> levels (gradients may be dithered); the strip keeps the middle of that
/// range, at most a level from any pixel it stands for. Only pictures without mipmaps (backgrounds, drawn
/// at their raster size) are narrowed: with mipmaps, the level sampled follows how densely the texture
/// covers the screen along either side, which a strip changes (a cable stretched to length would be drawn
/// sharper than its full picture).
/// </summary>
public static class StripArt
{
    public const int Tolerance = 2;

    /// <summary>The picture as a strip when it is one and has no mipmaps, else the picture itself.</summary>
    public static ArtBitmap Narrow(ArtBitmap picture)
    {
        if (picture.IsStrip || picture.Levels > 1) return picture;
        int width = picture.Width, height = picture.Height;
        if (width == 1 && height == 1) return picture;
        var level0 = picture.Pixels.AsSpan(0, width * height * 4);
        ArtBitmap? strip = null;
        if (width > 1 && Uniform(level0, width, height, across: true) is { } rows)
            strip = height > 1 && Uniform(rows, 1, height, across: false) is { } single
                ? new ArtBitmap(1, 1, single, 1, width, height)
                : new ArtBitmap(1, height, rows, 1, width, height);
        else if (height > 1 && Uniform(level0, width, height, across: false) is { } columns)
            strip = new ArtBitmap(width, 1, columns, 1, width, height);
        return strip ?? picture;
    }

    /// <summary>
    /// The strip's pixels when every line of the picture is one colour (<paramref name="across"/>: rows,
    /// one pixel each; else columns), or null at the first line that is not.
    /// </summary>
    static byte[]? Uniform(ReadOnlySpan<byte> pixels, int width, int height, bool across)
    {
        var lines = across ? height : width;
        var length = across ? width : height;
        // Pixel i of line l: rows lie along the buffer, columns across it.
        var lineStep = across ? width * 4 : 4;
        var pixelStep = across ? 4 : width * 4;
        var strip = new byte[lines * 4];
        for (var line = 0; line < lines; line++)
        {
            var first = line * lineStep;
            var alpha = pixels[first + 3];
            int minR = pixels[first], maxR = minR, minG = pixels[first + 1], maxG = minG, minB = pixels[first + 2], maxB = minB;
            for (int i = 1, at = first + pixelStep; i < length; i++, at += pixelStep)
            {
                if (pixels[at + 3] != alpha) return null;
                int r = pixels[at], g = pixels[at + 1], b = pixels[at + 2];
                minR = Math.Min(minR, r); maxR = Math.Max(maxR, r);
                minG = Math.Min(minG, g); maxG = Math.Max(maxG, g);
                minB = Math.Min(minB, b); maxB = Math.Max(maxB, b);
                if (maxR - minR > Tolerance || maxG - minG > Tolerance || maxB - minB > Tolerance) return null;
            }
            var o = line * 4;
            strip[o] = (byte)((minR + maxR + 1) / 2);
            strip[o + 1] = (byte)((minG + maxG + 1) / 2);
            strip[o + 2] = (byte)((minB + maxB + 1) / 2);
            strip[o + 3] = alpha;
        }
        return strip;
    }
}
