/*
 * Checks how SVG art becomes pixels with mipmaps, and how prepared pictures are kept on disk,
 * found again and trimmed. Most cache tests follow one path: Svg makes the markup,
 * DiskArtCache.Key turns it and a scale into a name, and Write and TryRead move a bitmap to and
 * from a temporary folder. Where the pixels don't matter, Square supplies a bitmap of known size.
 * The trimming tests then look at the scale folders, the reported sizes or the log. Each test case
 * has a folder of its own, deleted by Dispose.
 */
using System.Text;
using BuildYard.Desktop.Art;

namespace BuildYard.Desktop.Tests;

public sealed class ArtTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("by-art-").FullName;

    /// <summary>
    /// With the default size one SVG unit is one pixel at scale 1. A test passes its own size to
    /// make the viewBox and the declared size differ.
    /// </summary>
    static byte[] Svg(string body, string size = "width='200' height='100' viewBox='0 0 200 100'") =>
        Encoding.UTF8.GetBytes($"<svg xmlns='http://www.w3.org/2000/svg' {size}>{body}</svg>");

    /// <summary>
    /// Pixels lie row by row, four bytes each in the order red, green, blue, alpha. In a bitmap 300
    /// wide, (165, 75) starts at byte (75 * 300 + 165) * 4 = 90660. x must stay below the width, or
    /// the index runs on into the next row.
    /// </summary>
    static (int R, int G, int B, int A) Pixel(ArtBitmap b, int x, int y)
    {
        var i = (y * b.Width + x) * 4;
        return (b.Pixels[i], b.Pixels[i + 1], b.Pixels[i + 2], b.Pixels[i + 3]);
    }

    [Fact]
    public void Art_is_rasterised_over_its_declared_viewport_not_its_content_bounds()
    {
        // A small square far from the origin, in a viewBox that is scaled onto the declared size.
        var svg = Svg("<rect x='60' y='30' width='10' height='10' fill='#FF0000'/>", "width='200' height='100' viewBox='10 10 100 50'");
        var bitmap = SvgRasterizer.Rasterize(svg, 200, 100, scale: 1.5f);

        // The square alone would come out 30 pixels wide; 300 x 150 is the declared 200 x 100
        // times 1.5.
        Assert.Equal((300, 150), (bitmap.Width, bitmap.Height));
        // viewBox x 60..70 maps to (60-10)*2*1.5 = 150..180, y 30..40 to 60..90.
        Assert.Equal((255, 0, 0, 255), Pixel(bitmap, 165, 75));
        // Points just left of and just above the square, and one near the corner, must be fully
        // transparent, which pins the square's position as well as its colour.
        Assert.Equal(0, Pixel(bitmap, 145, 75).A);
        Assert.Equal(0, Pixel(bitmap, 165, 55).A);
        Assert.Equal(0, Pixel(bitmap, 10, 10).A);
    }

    /// <summary>
    /// The part of the key before the slash names the scale and becomes the folder that trimming
    /// works on. If this fixed string stops matching, entries prepared under the old key are no
    /// longer found.
    /// </summary>
    [Fact]
    public void A_picture_s_key_depends_on_its_bytes_and_scale_alone_so_art_prepared_by_another_process_is_found()
    {
        // The packaging run prepares the shipped art and a later start looks it up: a key seeded per process
        // (or changed by accident) would turn every shipped picture into a miss. A format bump changes it on purpose.
        Assert.Equal("x0.667/6e40855165784e7d29bce7c407916d5b", DiskArtCache.Key("<svg/>"u8, 0.667f));
    }

    [Fact]
    public void Cache_hits_for_the_same_svg_and_scale_and_misses_when_either_changes()
    {
        var cache = new DiskArtCache(folder);
        var svg = Svg("<circle cx='50' cy='50' r='40' fill='#FFC629'/>");
        // Stored with its mipmaps, so the test also shows that the level count and the smaller
        // levels survive the disk.
        var bitmap = MipChain.Build(SvgRasterizer.Rasterize(svg, 200, 100, 1f));
        cache.Write(DiskArtCache.Key(svg, 1f), bitmap);

        Assert.True(cache.TryRead(DiskArtCache.Key(svg, 1f), out var again));
        Assert.Equal((bitmap.Width, bitmap.Height, bitmap.Levels), (again.Width, again.Height, again.Levels));
        Assert.Equal(bitmap.Pixels, again.Pixels);

        // One digit of the radius differs, which is enough for another key.
        var changed = Svg("<circle cx='50' cy='50' r='41' fill='#FFC629'/>");
        Assert.False(cache.TryRead(DiskArtCache.Key(changed, 1f), out _));
        Assert.False(cache.TryRead(DiskArtCache.Key(svg, 1.5f), out _));
    }

    [Fact]
    public void Art_shipped_prepared_is_read_when_the_users_cache_lacks_it_and_is_never_written_to()
    {
        var svg = Svg("<rect width='100' height='50' fill='#3366CC'/>");
        var file = Path.Combine(folder, "box.svg");
        File.WriteAllBytes(file, svg);
        var art = new Dictionary<string, BuildYard.Content.ArtInfo> { ["box"] = new("box", file, 200, 100) };
        var (shippedFolder, ownFolder) = (Path.Combine(folder, "shipped"), Path.Combine(folder, "own"));
        var log = new BuildYard.Runtime.Logging.Log();
        // Plays the packaging step: a preparer whose own cache is the shipped folder rasterises
        // the picture and leaves the entry there.
        var shipped = new RasterArtPreparer(art, new DiskArtCache(shippedFolder, log), log) { Scale = 0.5f }.Load(art["box"])!;
        var before = Directory.GetFiles(shippedFolder, "*", SearchOption.AllDirectories);

        // Acts as the player's copy: an empty cache of its own, with the shipped one behind it as
        // read-only.
        var preparer = new RasterArtPreparer(art, new DiskArtCache(ownFolder, log), log, new DiskArtCache(shippedFolder, log) { ReadOnly = true }) { Scale = 0.5f };
        Assert.Equal(shipped.Pixels, preparer.Load(art["box"])!.Pixels);
        Assert.False(Directory.Exists(ownFolder), "read from the shipped art, not rasterised into the user's cache");

        // Another scale is not shipped: rasterised into the user's own cache, the shipped folder unchanged.
        preparer.Scale = 0.75f;
        // 200 declared pixels times 0.75 give 150.
        Assert.Equal(150, preparer.Load(art["box"])!.Width);
        Assert.Single(Directory.GetFiles(ownFolder, "*.rgba", SearchOption.AllDirectories));
        Assert.Equal(before, Directory.GetFiles(shippedFolder, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_damaged_cache_entry_counts_as_a_miss()
    {
        var cache = new DiskArtCache(folder);
        var svg = Svg("<rect width='10' height='10'/>");
        var key = DiskArtCache.Key(svg, 1f);
        cache.Write(key, SvgRasterizer.Rasterize(svg, 200, 100, 1f));
        var file = Directory.EnumerateFiles(folder, "*.rgba", SearchOption.AllDirectories).Single();
        // Keeps 1000 bytes of an entry whose 200 x 100 pixels alone take 80,000, so TryRead has to
        // notice the shortfall and return false.
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..1000]);

        Assert.False(cache.TryRead(key, out _));
    }

    /// <summary>
    /// Fully transparent pixels; the tests using it care about entry sizes, not about the picture.
    /// </summary>
    static ArtBitmap Square(int side) => new(side, side, new byte[side * side * 4]);

    /// <summary>
    /// Sorted, because the file system promises no order.
    /// </summary>
    static List<string> ScaleFolders(string folder) =>
        Directory.EnumerateDirectories(folder).Select(d => Path.GetFileName(d)!).Order().ToList();

    [Fact]
    public void Trimming_keeps_the_current_and_the_last_used_scale_and_reports_the_size_in_the_log()
    {
        var sink = new Runtime.Logging.MemoryLogSink();
        var cache = new DiskArtCache(folder, new Runtime.Logging.Log(sink));
        var svg = Svg("<rect width='10' height='10'/>");
        // An entry of the layout before scale folders.
        Directory.CreateDirectory(Path.Combine(folder, "ab"));
        File.WriteAllBytes(Path.Combine(folder, "ab", "abcdef.rgba"), new byte[4096]);
        // Each round trims for the new scale before writing to it, as when the window changes
        // size. In the last round Trim(2) keeps x1.5 as the scale used before, and the write then
        // adds x2.
        foreach (var scale in new[] { 1f, 1.25f, 1.5f, 2f })
        {
            cache.Trim(scale);
            cache.Write(DiskArtCache.Key(svg, scale), Square(64));
        }

        Assert.Equal(["x1.5", "x2"], ScaleFolders(folder));
        Assert.True(cache.TryRead(DiskArtCache.Key(svg, 2f), out _));
        Assert.True(cache.TryRead(DiskArtCache.Key(svg, 1.5f), out _));
        var size = cache.Trim(2f);
        // Each entry is a header plus 64 * 64 * 4 = 16,384 bytes of pixels. Two of them make about
        // 0.03 MiB, which the log line rounds to 0.0.
        Assert.Equal((2, 2 * (DiskArtCache.HeaderSize + 64 * 64 * 4L)), (size.Entries, size.Bytes));
        Assert.Contains("Art cache: 2 pictures, 0.0 MiB", sink.Lines[^1].Message);

        // Back to an earlier scale: that one and the one just left stay.
        cache.Trim(1.5f);
        Assert.Equal(["x1.5", "x2"], ScaleFolders(folder));
    }

    [Fact]
    public void Two_copies_trimming_one_cache_at_once_warn_of_nothing_that_is_already_gone()
    {
        var sink = new Runtime.Logging.MemoryLogSink();
        var log = new Runtime.Logging.Log(sink);
        for (var round = 0; round < 20; round++)
        {
            // Fills six scale folders with five entries each, through a cache without a log, so
            // the sink hears from the trims alone.
            foreach (var scale in new[] { 1f, 1.25f, 1.5f, 1.75f, 2f, 2.5f })
                for (var i = 0; i < 5; i++)
                    new DiskArtCache(folder).Write(DiskArtCache.Key(Svg($"<rect width='{i + 1}' height='10'/>"), scale), Square(16));
            // Nothing is stored at scale 3 and the cap is one byte, so all four trims want to
            // delete the same files at the same moment. Twenty rounds give the race more chances
            // to show.
            Parallel.For(0, 4, _ => new DiskArtCache(folder, log).Trim(3f, maxBytes: 1));
        }
        Assert.DoesNotContain(sink.Lines, l => l.Level != Runtime.Logging.LogLevel.Info);
    }

    [Fact]
    public async Task Trims_asked_for_during_a_resize_run_one_at_a_time_and_end_on_the_latest_scale()
    {
        var sink = new Runtime.Logging.MemoryLogSink();
        var cache = new DiskArtCache(folder, new Runtime.Logging.Log(sink));
        var trimmer = new CacheTrimmer(cache);
        var svg = Svg("<rect width='10' height='10'/>");
        Task last = Task.CompletedTask;
        // A dragged resize: every step a new scale and its art written while trims are asked for.
        for (var step = 0; step < 60; step++)
        {
            // Runs from 0.5 at step 0 to about 1.11 at step 59, with a different scale at each
            // step.
            var scale = 0.5f + step / 96f;
            cache.Write(DiskArtCache.Key(svg, scale), Square(16));
            last = trimmer.Request(scale);
        }
        await last;
        // Asked for once the writing is over, so this trim sees each folder the loop has left.
        await trimmer.Request(0.5f + 59 / 96f);

        // Two folders remain: the latest scale and one used before it. Only the latest is checked
        // by name, since timing may decide the other.
        Assert.Equal(2, ScaleFolders(folder).Count);
        Assert.Contains(DiskArtCache.ScaleName(0.5f + 59 / 96f), ScaleFolders(folder));
        Assert.DoesNotContain(sink.Lines, l => l.Level != Runtime.Logging.LogLevel.Info);
    }

    [Fact]
    public void Over_its_size_cap_the_cache_drops_the_least_recently_used_entries_first()
    {
        var cache = new DiskArtCache(folder);
        var keys = Enumerable.Range(0, 4).Select(i => DiskArtCache.Key(Svg($"<rect width='{i + 1}' height='10'/>"), 1f)).ToList();
        foreach (var key in keys) cache.Write(key, Square(32));
        var entry = DiskArtCache.HeaderSize + 32 * 32 * 4L;
        var files = Directory.EnumerateFiles(folder, "*.rgba", SearchOption.AllDirectories).ToList();
        // Oldest use first: 2, 0, 3, 1.
        var order = new[] { 2, 0, 3, 1 };
        // [3..] cuts "x1/" off the key, leaving the part found in the file's path. Setting the
        // access times an hour apart gives a certain order, whatever the file system records by
        // itself.
        for (var i = 0; i < order.Length; i++)
            File.SetLastAccessTimeUtc(files.Single(f => f.Contains(keys[order[i]][3..])), new DateTime(2024, 1, 1).AddHours(i));

        // The cap holds two entries and 10 spare bytes, too few for a third, so the two oldest, 2
        // and 0, must go.
        var size = cache.Trim(1f, maxBytes: 2 * entry + 10);

        Assert.Equal((2, 2 * entry, 2 * entry), (size.Entries, size.Bytes, size.RemovedBytes));
        Assert.False(cache.TryRead(keys[2], out _));
        Assert.False(cache.TryRead(keys[0], out _));
        Assert.True(cache.TryRead(keys[3], out _));
        Assert.True(cache.TryRead(keys[1], out _));
    }

    [Fact]
    public void An_entry_that_cannot_be_written_is_skipped_with_a_warning_naming_the_cause()
    {
        var sink = new Runtime.Logging.MemoryLogSink();
        var blocked = Path.Combine(folder, "blocked");
        // A file in the folder's place makes the write fail without any change of permissions.
        File.WriteAllText(blocked, "a file where the cache folder should be");
        var cache = new DiskArtCache(blocked, new Runtime.Logging.Log(sink));

        cache.Write(DiskArtCache.Key(Svg("<rect width='10' height='10'/>"), 1f), Square(8));

        var line = Assert.Single(sink.Lines);
        Assert.Equal(Runtime.Logging.LogLevel.Warning, line.Level);
        Assert.Contains("Art cache entry not written", line.Message);
        Assert.Contains(blocked, line.Message);
    }

    [Fact]
    public void Mipmaps_average_by_alpha_so_edges_keep_their_colour()
    {
        // 2x2: one opaque red pixel among transparent black ones.
        var level0 = new ArtBitmap(2, 2, [255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
        var chain = MipChain.Build(level0);

        Assert.Equal(2, chain.Levels);
        // Level 0 takes 2 * 2 * 4 bytes and the single pixel of level 1 another 4, directly behind
        // it.
        Assert.Equal(16 + 4, chain.Pixels.Length);
        // Alpha is 255 / 4, rounded to 64. Red is weighted by alpha, so the transparent pixels add
        // nothing and it stays 255; a plain average would darken it to 64.
        Assert.Equal(new byte[] { 255, 0, 0, 64 }, chain.Pixels[16..]);
    }

    [Fact]
    public void Rasterising_with_mipmaps_in_one_buffer_gives_the_same_levels_as_making_them_afterwards()
    {
        var svg = Svg("<circle cx='100' cy='50' r='45' fill='#3B8EEA' stroke='#2B2B3A' stroke-width='6'/>");
        var separate = MipChain.Build(SvgRasterizer.Rasterize(svg, 200, 100, 0.75f));
        var together = SvgRasterizer.RasterizeWithMipmaps(svg, 200, 100, 0.75f);
        Assert.Equal((separate.Width, separate.Height, separate.Levels), (together.Width, together.Height, together.Levels));
        Assert.Equal(separate.Pixels, together.Pixels);
        // The circle leaves the corners clear, so coverage is partial. An empty picture counts as
        // blank, and one filled to its edges as opaque.
        Assert.Equal(ArtCoverage.Partial, together.Coverage);
        Assert.Equal(ArtCoverage.Blank, SvgRasterizer.Rasterize(Svg(""), 20, 10, 1f).Coverage);
        Assert.Equal(ArtCoverage.Opaque, SvgRasterizer.Rasterize(Svg("<rect width='200' height='100' fill='#8FD3FF'/>"), 200, 100, 1f).Coverage);
    }

    /// <summary>
    /// The longer side decides, halved and rounded down until it is 1: 300, 150, 75, 37, 18, 9, 4,
    /// 2, 1 makes 9 levels.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 11)]
    [InlineData(300, 5, 9)]
    [InlineData(1, 1, 1)]
    public void Mip_chains_run_down_to_one_pixel(int w, int h, int levels) => Assert.Equal(levels, MipChain.FullLevelCount(w, h));

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
