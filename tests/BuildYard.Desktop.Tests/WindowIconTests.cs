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
        var middle = (WindowIcon.Side / 2 * WindowIcon.Side + WindowIcon.Side / 2) * 4;
        Assert.Equal(255, icon.Pixels[middle + 3]);
        Assert.Equal(ArtCoverage.Partial, icon.Coverage);
    }
}
