namespace BuildYard.Desktop.Art;

/// <summary>
/// Which textures go once a scene switch has settled: over the byte budget, the pictures that no frame
/// drew since the switch, the longest undrawn first, until the rest fits. What the new scene draws always
/// stays, even over the budget; what goes comes back from the disk cache when drawn again.
/// </summary>
public static class TextureBudget
{
    /// <summary>
    /// Textures held across scenes (a software GPU keeps them in the process's memory) in a 1728x972 window
    /// (<see cref="ReferenceScale"/>), where a scene draws some 10-15 MiB: a few scenes' worth stay, and what
    /// a long play gathered beyond that goes at the next switch.
    /// </summary>
    public const long DefaultBytes = 32L * 1024 * 1024;

    /// <summary>The render scale <see cref="DefaultBytes"/> is set for.</summary>
    public const float ReferenceScale = 0.896f;

    /// <summary>The fewest bytes a budget allows, however small the window.</summary>
    public const long LeastBytes = 8L * 1024 * 1024;

    /// <summary>
    /// The budget at a render scale: the same scenes' worth as at the reference window, so it follows the
    /// pictures' pixels (the scale squared); a 1280x720 window keeps about 18 MiB.
    /// </summary>
    public static long For(float renderScale)
    {
        var ratio = renderScale / ReferenceScale;
        return Math.Max(LeastBytes, (long)(DefaultBytes * ratio * ratio));
    }

    public readonly record struct Entry(string Name, long Bytes, long LastDrawn);

    /// <summary>Names to give back, oldest first, from textures of <paramref name="entries"/> not drawn since <paramref name="switchFrame"/>.</summary>
    public static List<string> Evict(IEnumerable<Entry> entries, long switchFrame, long budgetBytes)
    {
        var all = entries.ToList();
        var total = all.Sum(e => e.Bytes);
        var evicted = new List<string>();
        foreach (var e in all.Where(e => e.LastDrawn < switchFrame).OrderBy(e => e.LastDrawn).ThenByDescending(e => e.Bytes))
        {
            if (total <= budgetBytes) break;
            evicted.Add(e.Name);
            total -= e.Bytes;
        }
        return evicted;
    }

    /// <summary>Bytes of an RGBA texture with <paramref name="levels"/> mip levels (each a quarter of the one above).</summary>
    public static long BytesOf(int width, int height, int levels)
    {
        long bytes = 0;
        for (var i = 0; i < Math.Max(levels, 1); i++)
        {
            bytes += (long)Math.Max(width >> i, 1) * Math.Max(height >> i, 1) * 4;
        }
        return bytes;
    }
}
