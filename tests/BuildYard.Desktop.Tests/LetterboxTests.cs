using System.Numerics;
using BuildYard.Desktop.Window;

namespace BuildYard.Desktop.Tests;

public class LetterboxTests
{
    // window size, a window point, the virtual point it must land on
    public static TheoryData<float, float, float, float, float, float> Points => new()
    {
        { 1920, 1080, 0, 0, 0, 1080 },              // top-left of the window is the top-left of the virtual screen (y up)
        { 1920, 1080, 1920, 1080, 1920, 0 },
        { 1280, 720, 640, 360, 960, 540 },          // scaled down: the centre stays the centre
        { 1280, 720, 128, 72, 192, 972 },
        { 2560, 1080, 320, 0, 0, 1080 },            // wide window: bars left and right, 320 px each
        { 2560, 1080, 1280, 540, 960, 540 },
        { 1080, 1920, 0, 656.25f, 0, 1080 },        // tall window: bars above and below
        { 2560, 1080, 100, 540, 0, 540 },           // over a bar: held at the screen's edge
        { 1280, 720, 1300, -50, 1920, 1080 },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Window_points_map_to_the_virtual_screen(float ww, float wh, float wx, float wy, float vx, float vy)
    {
        var p = Letterbox.Fit(ww, wh).WindowToVirtual(new Vector2(wx, wy));
        Assert.Equal(vx, p.X, 0.01f);
        Assert.Equal(vy, p.Y, 0.01f);
    }

    [Fact]
    public void Fit_centres_the_screen_between_equal_bars()
    {
        var wide = Letterbox.Fit(2560, 1080);
        Assert.Equal((1f, 320f, 0f), (wide.Scale, wide.OffsetX, wide.OffsetY));

        var tall = Letterbox.Fit(1000, 1000);
        Assert.Equal(1000f / 1920f, tall.Scale, 1e-5f);
        Assert.Equal(0f, tall.OffsetX, 1e-3f);
        Assert.Equal((1000f - 1080f * tall.Scale) / 2f, tall.OffsetY, 1e-3f);
        Assert.Equal(1000f, tall.Width, 1e-3f);
    }

    [Theory]
    [InlineData(1280, 720, 64 / 96f)]  // exactly the window's scale: art drawn at its raster size
    [InlineData(1920, 1080, 1f)]
    [InlineData(1366, 768, 68 / 96f)]  // 0.711 rounds down: drawn a hair larger, never minified
    [InlineData(200, 100, 0.25f)]
    [InlineData(2560, 1440, 128 / 96f)]
    [InlineData(3840, 2160, 2f)]
    [InlineData(20000, 20000, 3f)]
    public void Render_scale_is_the_window_scale_rounded_down_to_a_96th_from_a_quarter_to_three(float w, float h, float expected)
    {
        var scale = RenderScale.For(Letterbox.Fit(w, h));
        Assert.Equal(expected, scale, 1e-5f);
        Assert.True(scale <= Math.Max(Letterbox.Fit(w, h).Scale, RenderScale.Min) + 1e-5f);
    }
}
