namespace BuildYard.Desktop.Art;

/// <summary>
/// Mipmap levels made on the CPU, where the worker thread can afford them (a software GPU makes the main
/// thread pay dearly for them). Each level averages 2x2 pixels weighted by alpha, so the transparent
/// surroundings of a part do not darken its edges.
/// </summary>
public static class MipChain
{
    /// <summary>Levels down to 1x1, as a complete texture needs.</summary>
    public static int FullLevelCount(int width, int height) => 1 + (int)Math.Log2(Math.Max(width, height));

    public static long ByteSize(int width, int height, int levels)
    {
        long total = 0;
        for (var i = 0; i < levels; i++)
        {
            total += (long)width * height * 4;
            (width, height) = Half(width, height);
        }
        return total;
    }

    public static ArtBitmap Build(ArtBitmap level0)
    {
        if (level0.Levels > 1) return level0;
        var levels = FullLevelCount(level0.Width, level0.Height);
        var pixels = new byte[ByteSize(level0.Width, level0.Height, levels)];
        Array.Copy(level0.Pixels, pixels, level0.Pixels.Length);
        FillLevels(pixels, level0.Width, level0.Height, levels);
        return new ArtBitmap(level0.Width, level0.Height, pixels, levels, level0.FullWidth, level0.FullHeight);
    }

    /// <summary>Makes levels 1.. from level 0, in a buffer already sized for <paramref name="levels"/>.</summary>
    public static void FillLevels(byte[] pixels, int width, int height, int levels)
    {
        int w = width, h = height;
        var from = 0;
        for (var level = 1; level < levels; level++)
        {
            var (hw, hh) = Half(w, h);
            var to = from + w * h * 4;
            Downsample(pixels, from, w, h, to, hw, hh);
            from = to;
            (w, h) = (hw, hh);
        }
    }

    static (int, int) Half(int width, int height) => (Math.Max(1, width / 2), Math.Max(1, height / 2));

    static void Downsample(byte[] p, int src, int sw, int sh, int dst, int dw, int dh)
    {
        for (var y = 0; y < dh; y++)
        {
            var y0 = Math.Min(2 * y, sh - 1);
            var y1 = Math.Min(2 * y + 1, sh - 1);
            for (var x = 0; x < dw; x++)
            {
                var x0 = Math.Min(2 * x, sw - 1);
                var x1 = Math.Min(2 * x + 1, sw - 1);
                int a = 0, r = 0, g = 0, b = 0;
                Add(p, src + (y0 * sw + x0) * 4, ref r, ref g, ref b, ref a);
                Add(p, src + (y0 * sw + x1) * 4, ref r, ref g, ref b, ref a);
                Add(p, src + (y1 * sw + x0) * 4, ref r, ref g, ref b, ref a);
                Add(p, src + (y1 * sw + x1) * 4, ref r, ref g, ref b, ref a);
                var o = dst + (y * dw + x) * 4;
                if (a > 0)
                {
                    p[o] = (byte)((r + a / 2) / a);
                    p[o + 1] = (byte)((g + a / 2) / a);
                    p[o + 2] = (byte)((b + a / 2) / a);
                }
                p[o + 3] = (byte)((a + 2) / 4);
            }
        }
    }

    static void Add(byte[] p, int i, ref int r, ref int g, ref int b, ref int a)
    {
        int alpha = p[i + 3];
        r += p[i] * alpha;
        g += p[i + 1] * alpha;
        b += p[i + 2] * alpha;
        a += alpha;
    }
}
