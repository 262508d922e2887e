using System.Text;
using BuildYard.Desktop.Art;

namespace BuildYard.Desktop.Tests;

public sealed class ArtTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("by-art-").FullName;

    static byte[] Svg(string body, string size = "width='200' height='100' viewBox='0 0 200 100'") =>
        Encoding.UTF8.GetBytes($"<svg xmlns='http://www.w3.org/2000/svg' {size}>{body}</svg>");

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

        Assert.Equal((300, 150), (bitmap.Width, bitmap.Height));
        // viewBox x 60..70 maps to (60-10)*2*1.5 = 150..180, y 30..40 to 60..90.
        Assert.Equal((255, 0, 0, 255), Pixel(bitmap, 165, 75));
        Assert.Equal(0, Pixel(bitmap, 145, 75).A);
        Assert.Equal(0, Pixel(bitmap, 165, 55).A);
        Assert.Equal(0, Pixel(bitmap, 10, 10).A);
    }

    [Fact]
    public void Cache_hits_for_the_same_svg_and_scale_and_misses_when_either_changes()
    {
        var cache = new DiskArtCache(folder);
        var svg = Svg("<circle cx='50' cy='50' r='40' fill='#FFC629'/>");
        var bitmap = MipChain.Build(SvgRasterizer.Rasterize(svg, 200, 100, 1f));
        cache.Write(DiskArtCache.Key(svg, 1f), bitmap);

        Assert.True(cache.TryRead(DiskArtCache.Key(svg, 1f), out var again));
        Assert.Equal((bitmap.Width, bitmap.Height, bitmap.Levels), (again.Width, again.Height, again.Levels));
        Assert.Equal(bitmap.Pixels, again.Pixels);

        var changed = Svg("<circle cx='50' cy='50' r='41' fill='#FFC629'/>");
        Assert.False(cache.TryRead(DiskArtCache.Key(changed, 1f), out _));
        Assert.False(cache.TryRead(DiskArtCache.Key(svg, 1.5f), out _));
    }

    [Fact]
    public void A_damaged_cache_entry_counts_as_a_miss()
    {
        var cache = new DiskArtCache(folder);
        var svg = Svg("<rect width='10' height='10'/>");
        var key = DiskArtCache.Key(svg, 1f);
        cache.Write(key, SvgRasterizer.Rasterize(svg, 200, 100, 1f));
        var file = Directory.EnumerateFiles(folder, "*.rgba", SearchOption.AllDirectories).Single();
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..1000]);

        Assert.False(cache.TryRead(key, out _));
    }

    [Fact]
    public void Mipmaps_average_by_alpha_so_edges_keep_their_colour()
    {
        // 2x2: one opaque red pixel among transparent black ones.
        var level0 = new ArtBitmap(2, 2, [255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
        var chain = MipChain.Build(level0);

        Assert.Equal(2, chain.Levels);
        Assert.Equal(16 + 4, chain.Pixels.Length);
        Assert.Equal(new byte[] { 255, 0, 0, 64 }, chain.Pixels[16..]);
    }

    [Theory]
    [InlineData(1920, 1080, 11)]
    [InlineData(300, 5, 9)]
    [InlineData(1, 1, 1)]
    public void Mip_chains_run_down_to_one_pixel(int w, int h, int levels) => Assert.Equal(levels, MipChain.FullLevelCount(w, h));

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
