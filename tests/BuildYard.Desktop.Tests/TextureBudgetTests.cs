/*
 * Checks which textures are evicted after a scene switch, how many bytes a texture takes and how
 * the budget grows with the render scale.
 */
using BuildYard.Desktop.Art;

namespace BuildYard.Desktop.Tests;

public class TextureBudgetTests
{
    const long MiB = 1024 * 1024;

    static TextureBudget.Entry E(string name, long mib, long lastDrawn) => new(name, mib * MiB, lastDrawn);

    [Fact]
    public void Over_the_budget_the_longest_undrawn_go_first_until_the_rest_fits()
    {
        // Switched at frame 100: "now" is the new scene's, the rest the old scenes'.
        var entries = new[] { E("level2", 30, 40), E("level1", 30, 10), E("now", 50, 150), E("home", 10, 90) };
        // The four take 120 MiB. Dropping level1, last drawn at frame 10, leaves 90, and dropping
        // level2, at frame 40, leaves 60, which fits 64, so home stays.
        Assert.Equal(["level1", "level2"], TextureBudget.Evict(entries, switchFrame: 100, budgetBytes: 64 * MiB));
    }

    [Fact]
    public void What_the_new_scene_draws_stays_even_over_the_budget_and_nothing_goes_under_it()
    {
        var entries = new[] { E("old", 10, 5), E("big", 200, 120), E("also", 20, 101) };
        // Dropping old leaves 220 MiB, still over, but big and also were drawn after frame 100 and
        // may not go.
        Assert.Equal(["old"], TextureBudget.Evict(entries, switchFrame: 100, budgetBytes: 64 * MiB));
        Assert.Empty(TextureBudget.Evict([E("old", 10, 5), E("new", 20, 120)], switchFrame: 100, budgetBytes: 64 * MiB));
    }

    /// <summary>
    /// A level count of 0 still counts the base level.
    /// </summary>
    [Theory]
    [InlineData(256, 128, 1, 256 * 128 * 4)]
    [InlineData(4, 2, 3, (8 + 2 + 1) * 4)]  // 4x2, 2x1, 1x1
    [InlineData(1, 1, 0, 4)]
    public void Texture_bytes_count_every_mip_level(int w, int h, int levels, long expected) =>
        Assert.Equal(expected, TextureBudget.BytesOf(w, h, levels));

    /// <summary>
    /// The budget grows with the square of the scale: 39.9 * 0.667 * 0.667 is about 17.7. At 0.25
    /// that would give 2.5, so the floor of 8 holds.
    /// </summary>
    [Theory]
    [InlineData(0.896f, 32.0)]   // the window the budget was set for (1728x972)
    [InlineData(0.667f, 17.7)]   // 1280x720
    [InlineData(1f, 39.9)]       // full HD
    [InlineData(0.25f, 8.0)]     // a tiny window keeps the least
    public void The_budget_follows_the_pictures_pixels_at_the_render_scale(float scale, double mib) =>
        Assert.Equal(mib, TextureBudget.For(scale) / (double)MiB, precision: 1);
}
