/*
 * Runs the game in a real window as a child process, on the display the fixture provides, and
 * judges it by exit code, error output and the screenshot it leaves. The scene test takes its
 * names from the shipped content, so a new scene is covered without a change here. The warm start
 * test runs the game twice over one data folder and compares both the cached art and the pictures.
 * Each test instance gets its own temporary folder, removed in Dispose.
 */
using BuildYard.Content;
using BuildYard.Game;
using SkiaSharp;

namespace BuildYard.Desktop.Tests.Executable;

[Collection(DisplayCollection.Name)]
public sealed class WindowTests(DisplayFixture display) : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("by-window-").FullName;

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var name in ContentLibrary.Open(ContentFolders.Shipped, typeof(GameAssembly).Assembly).SceneNames) data.Add(name);
        return data;
    }

    /// <summary>
    /// Runs that pass the same dataDir share its art cache; the warm start test depends on this.
    /// </summary>
    RunResult Screenshot(string scene, string file, string dataDir, int frames = 60) =>
        BuildYardProcess.Run(["--scene", scene, "--screenshot", file, "--frames", frames.ToString(), "--data-dir", dataDir], display.ChildEnvironment);

    /// <summary>
    /// Samples every fourth pixel both ways, which at 1920x1080 is 480 x 270 = 129,600 samples
    /// instead of about two million. The set keeps each packed colour once.
    /// </summary>
    static int DistinctColours(SKBitmap bitmap)
    {
        var colours = new HashSet<uint>();
        for (var y = 0; y < bitmap.Height; y += 4)
            for (var x = 0; x < bitmap.Width; x += 4)
                colours.Add((uint)bitmap.GetPixel(x, y));
        return colours.Count;
    }

    [WindowTheory]
    [MemberData(nameof(Scenes))]
    public void Every_scene_renders_a_picture_that_is_not_blank(string scene)
    {
        var file = Path.Combine(folder, $"{scene}.png");
        var run = Screenshot(scene, file, Path.Combine(folder, "data"));
        Assert.True(run.ExitCode == 0, run.ToString());

        using var bitmap = SKBitmap.Decode(file);
        // Decode returns null for a missing or unreadable picture, so this has to come before the
        // size is read.
        Assert.NotNull(bitmap);
        Assert.Equal((1920, 1080), (bitmap.Width, bitmap.Height));
        Assert.True(DistinctColours(bitmap) > 200, $"{scene}: only {DistinctColours(bitmap)} colours");
        // Translucent art blends into the picture; it must not leave see-through (darkened) patches.
        Assert.Equal(0, CountTranslucent(bitmap));
    }

    /// <summary>
    /// Uses the same grid of every fourth pixel, so a see-through patch smaller than that can slip
    /// between samples.
    /// </summary>
    static int CountTranslucent(SKBitmap bitmap)
    {
        var n = 0;
        for (var y = 0; y < bitmap.Height; y += 4)
            for (var x = 0; x < bitmap.Width; x += 4)
                if (bitmap.GetPixel(x, y).Alpha != 255) n++;
        return n;
    }

    /// <summary>The window opens while the options are read: when they turn out bad it closes unseen, with their message.</summary>
    [WindowTheory]
    [InlineData("--frames", "0", "--frames expects a whole number")]
    [InlineData("--bogus", "1", "--bogus")]
    public void A_window_start_with_a_bad_option_ends_with_its_message_and_starts_nothing(string option, string value, string message)
    {
        var data = Path.Combine(folder, "data");
        var run = BuildYardProcess.Run([option, value, "--data-dir", data], display.ChildEnvironment);
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains(message, run.Error);
        // The data folder is named on the command line but not created by the test, so its absence
        // shows that the run ended before setting anything up there.
        Assert.False(Directory.Exists(data), "nothing should have started");
    }

    [WindowFact]
    public void A_warm_start_draws_the_same_picture_from_the_art_cache()
    {
        var data = Path.Combine(folder, "data");
        var cold = Screenshot("home", Path.Combine(folder, "cold.png"), data, frames: 1);
        Assert.True(cold.ExitCode == 0, cold.ToString());
        var cached = Directory.EnumerateFiles(Path.Combine(data, "cache"), "*.rgba", SearchOption.AllDirectories).ToList();
        Assert.NotEmpty(cached);
        // The newest write time over the cache entries: if the second run rewrote or added even
        // one, the maximum would move.
        var written = cached.Max(File.GetLastWriteTimeUtc);

        var warm = Screenshot("home", Path.Combine(folder, "warm.png"), data, frames: 1);
        Assert.True(warm.ExitCode == 0, warm.ToString());
        // Nothing was rasterised again, and the picture is the same.
        Assert.Equal(written, Directory.EnumerateFiles(Path.Combine(data, "cache"), "*.rgba", SearchOption.AllDirectories).Max(File.GetLastWriteTimeUtc));
        // Compared byte for byte as files, so the PNG encoding has to match as well as the pixels.
        // One frame per run keeps both shots at the same moment of the scene.
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "cold.png")), File.ReadAllBytes(Path.Combine(folder, "warm.png")));
        Assert.Contains("First frame drawn", File.ReadAllText(Path.Combine(data, "buildyard.log")));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
