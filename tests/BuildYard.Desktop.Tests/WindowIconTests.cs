/*
 * Checks the icon that WindowIcon.Prepare yields, both its pixels and where they come from. The
 * first test reads the alpha bytes of a corner and of the centre; the second runs Prepare over
 * disk caches in temporary folders and compares a drawn icon with one read back.
 */
using BuildYard.Desktop.Art;
using BuildYard.Desktop.Window;

namespace BuildYard.Desktop.Tests;

public class WindowIconTests
{
    [Fact]
    public async Task The_executable_carries_the_app_icon_and_it_draws_at_window_icon_size()
    {
        var icon = await WindowIcon.Prepare();

        Assert.Equal((WindowIcon.Side, WindowIcon.Side), (icon.Width, icon.Height));
        // The tile's rounded corners stay clear; the middle is solid picture.
        Assert.Equal(0, icon.Pixels[3]);
        // Row Side / 2 times the row length, plus column Side / 2, times four bytes a pixel; byte
        // 3 is alpha. With a side of 32 that is (16 * 32 + 16) * 4 = 2112, so alpha is at 2115.
        var middle = (WindowIcon.Side / 2 * WindowIcon.Side + WindowIcon.Side / 2) * 4;
        Assert.Equal(255, icon.Pixels[middle + 3]);
        Assert.Equal(ArtCoverage.Partial, icon.Coverage);
    }

    [Fact]
    public async Task The_drawn_icon_is_kept_through_trims_and_a_start_with_it_shipped_reads_rather_than_draws()
    {
        var (kept, own) = (Directory.CreateTempSubdirectory("by-icon-").FullName, Directory.CreateTempSubdirectory("by-icon-").FullName);
        try
        {
            var drawn = await WindowIcon.Prepare(new DiskArtCache(kept));
            new DiskArtCache(kept).Trim(1f);

            // Read from the shipped copy: nothing is drawn, so nothing is written to the user's cache.
            var read = await WindowIcon.Prepare(new DiskArtCache(own), new DiskArtCache(kept) { ReadOnly = true });
            Assert.Equal(drawn.Pixels, read.Pixels);
            Assert.Empty(Directory.GetFiles(own, "*", SearchOption.AllDirectories));
        }
        finally
        {
            Directory.Delete(kept, recursive: true);
            Directory.Delete(own, recursive: true);
        }
    }
}
