using System.Text;
using BuildYard.Content;
using BuildYard.Desktop.Art;
using BuildYard.Runtime.Logging;

namespace BuildYard.Desktop.Tests;

public sealed class LeanArtTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("by-strips-").FullName;

    const string Vertical = "<defs><linearGradient id='g' x1='0' y1='0' x2='0' y2='1'><stop offset='0' stop-color='#8FD3FF'/><stop offset='1' stop-color='#E3F6FF'/></linearGradient></defs>";
    const string Horizontal = "<defs><linearGradient id='g' x1='0' y1='0' x2='1' y2='0'><stop offset='0' stop-color='#FF0000'/><stop offset='1' stop-color='#0000FF' stop-opacity='0.5'/></linearGradient></defs>";
    const string Filled = "<rect width='200' height='100' fill='url(#g)'/>";

    static byte[] Svg(string body, int width = 200, int height = 100) =>
        Encoding.UTF8.GetBytes($"<svg xmlns='http://www.w3.org/2000/svg' width='{width}' height='{height}' viewBox='0 0 200 100' preserveAspectRatio='none'>{body}</svg>");

    /// <summary>The strip's pixel that stands for (x, y) of the full picture.</summary>
    static ReadOnlySpan<byte> At(ArtBitmap b, int x, int y) =>
        b.Pixels.AsSpan(((b.Height == 1 ? 0 : y) * b.Width + (b.Width == 1 ? 0 : x)) * 4, 4);

    static void AssertStandsFor(ArtBitmap full, ArtBitmap strip)
    {
        Assert.Equal((full.Width, full.Height), (strip.FullWidth, strip.FullHeight));
        for (var y = 0; y < full.Height; y++)
            for (var x = 0; x < full.Width; x++)
                for (var c = 0; c < 4; c++)
                    Assert.InRange(At(strip, x, y)[c] - At(full, x, y)[c], -1, 1);
    }

    [Theory]
    [InlineData(Vertical + Filled, 1, 100)]        // every row one colour: a column of rows
    [InlineData(Horizontal + Filled, 200, 1)]      // every column one colour, translucent towards the right
    [InlineData("<rect width='200' height='100' fill='#7BC74D'/>", 1, 1)]
    [InlineData("", 1, 1)]                         // blank
    [InlineData("<circle cx='100' cy='50' r='40' fill='#FFC629'/>", 200, 100)]
    [InlineData(Vertical + Filled + "<rect x='190' y='0' width='10' height='10' fill='#FFFFFF'/>", 200, 100)]
    [InlineData("<rect width='200' height='50' fill='#7BC74D'/>", 1, 100)]  // the lower half transparent
    public void Pictures_of_one_colour_a_row_or_a_column_are_kept_as_strips_that_look_the_same(string body, int width, int height)
    {
        var full = SvgRasterizer.Rasterize(Svg(body), 200, 100, 1f);
        var strip = StripArt.Narrow(full);

        Assert.Equal((width, height), (strip.Width, strip.Height));
        Assert.Equal(width * height * 4, strip.Pixels.Length);
        Assert.Equal(full.Coverage, strip.Coverage);
        AssertStandsFor(full, strip);
    }

    [Theory]
    [InlineData(2, 0, true)]    // dithered by two levels: one colour still, kept at the middle
    [InlineData(3, 0, false)]
    [InlineData(0, 1, false)]   // alpha is never blended: coverage must stay exact
    public void A_row_is_one_colour_within_two_levels_of_colour_and_none_of_alpha(int colourSpread, int alphaSpread, bool strip)
    {
        var pixels = new byte[3 * 2 * 4];
        for (var i = 0; i < 6; i++) pixels.AsSpan(i * 4, 4).Fill(200);
        pixels[4] = (byte)(200 + colourSpread);        // row 0, pixel 1, red
        pixels[8 + 3] = (byte)(200 - alphaSpread);     // row 0, pixel 2, alpha
        var full = new ArtBitmap(3, 2, pixels);

        var narrowed = StripArt.Narrow(full);

        Assert.Equal(strip, narrowed.IsStrip);
        if (strip) AssertStandsFor(full, narrowed);
    }

    ArtInfo Art(string name, string body, int width, int height)
    {
        var file = Path.Combine(folder, name + ".svg");
        File.WriteAllBytes(file, Svg(body, width, height));
        return new ArtInfo(name, file, width, height);
    }

    [Fact]
    public void Backgrounds_get_no_mipmaps_other_art_keeps_them_and_strips_go_through_the_disk_cache_as_strips()
    {
        // Declared as large as the virtual screen in one dimension: a background.
        var art = new[] { Art("sky", Vertical + Filled, 1920, 1080), Art("hills", "<circle cx='100' cy='100' r='80' fill='#5DAA3A'/>", 1920, 480),
            Art("part", "<circle cx='100' cy='50' r='40' fill='#FFC629'/>", 200, 100), Art("panel", "<rect width='200' height='100' fill='#555555'/>", 100, 100) }
            .ToDictionary(a => a.Name);
        var log = new Log();
        var cache = Path.Combine(folder, "cache");
        var first = new RasterArtPreparer(art, new DiskArtCache(cache, log), log) { Scale = 0.5f };
        var made = art.Values.ToDictionary(a => a.Name, a => first.Load(a)!);

        Assert.Equal((1, 540, 960, 540, 1), Shape(made["sky"]));
        Assert.Equal((960, 240, 960, 240, 1), Shape(made["hills"]));
        Assert.Equal((100, 50, 100, 50, MipChain.FullLevelCount(100, 50)), Shape(made["part"]));
        // One colour, but mipmapped: stretched, a strip would be sampled from other levels than the picture.
        Assert.Equal((50, 50, 50, 50, MipChain.FullLevelCount(50, 50)), Shape(made["panel"]));

        var again = new RasterArtPreparer(art, new DiskArtCache(cache, log), log) { Scale = 0.5f };
        foreach (var (name, bitmap) in made)
        {
            var read = again.Load(art[name])!;
            Assert.Equal(Shape(bitmap), Shape(read));
            Assert.Equal(bitmap.Pixels, read.Pixels);
        }
        Assert.Equal((0, 4), (again.Rasterised, again.ReadFromDisk));

        // The plain way, from the same cache folder: full size and every level, never the strip's entry.
        var plain = new RasterArtPreparer(art, new DiskArtCache(cache, log), log) { Scale = 0.5f, Plain = true };
        Assert.Equal((960, 540, 960, 540, MipChain.FullLevelCount(960, 540)), Shape(plain.Load(art["sky"])!));
    }

    [Theory]
    [InlineData(1920, 1080, 0.667f, false)]
    [InlineData(1960, 420, 1f, false)]       // wider than the screen
    [InlineData(1000, 1080, 1.5f, false)]    // as tall
    [InlineData(1919, 1079, 1f, true)]
    [InlineData(0, 0, 1f, true)]             // size unknown
    [InlineData(1920, 1080, 0.25f, true)]    // the smallest scale: a window smaller still draws it smaller
    public void Only_pictures_that_can_be_drawn_below_their_raster_size_get_mipmaps(float width, float height, float scale, bool wanted) =>
        Assert.Equal(wanted, ArtMipmaps.Wanted(width, height, scale));

    static (int, int, int, int, int) Shape(ArtBitmap b) => (b.Width, b.Height, b.FullWidth, b.FullHeight, b.Levels);

    [Fact]
    public void A_cache_entry_of_the_former_layout_or_standing_for_less_than_its_pixels_is_a_miss()
    {
        var cache = new DiskArtCache(folder);
        var key = DiskArtCache.Key(Svg(Vertical + Filled), 1f);
        cache.Write(key, new ArtBitmap(1, 4, new byte[16], 1, 8, 4));
        var file = Directory.EnumerateFiles(folder, "*.rgba", SearchOption.AllDirectories).Single();
        var entry = File.ReadAllBytes(file);
        Assert.True(cache.TryRead(key, out var strip));
        Assert.Equal((1, 4, 8, 4), (strip.Width, strip.Height, strip.FullWidth, strip.FullHeight));

        // The former layout: a 16-byte header of magic, width, height and levels, here of an 8x4 picture.
        var former = new byte[16 + 8 * 4 * 4];
        "BYA2"u8.CopyTo(former);
        BitConverter.GetBytes(8).CopyTo(former, 4);
        BitConverter.GetBytes(4).CopyTo(former, 8);
        BitConverter.GetBytes(1).CopyTo(former, 12);
        File.WriteAllBytes(file, former);
        Assert.False(cache.TryRead(key, out _));

        BitConverter.GetBytes(0).CopyTo(entry, 16);   // stands for a picture 0 pixels wide
        File.WriteAllBytes(file, entry);
        Assert.False(cache.TryRead(key, out _));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
