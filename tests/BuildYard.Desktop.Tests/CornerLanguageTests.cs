/*
 * Drives a language change through a headless world held in memory, from the tapped control to the
 * file on disk. A GameStartup opened on a temporary data folder creates the world, the home scene
 * is loaded and the corner panel is built in it. Each round then taps the language control, lets
 * LanguageFollower act on the world and steps one frame. The assertions compare the world's
 * strings and labels with the German string table and look for the choice in settings.json.
 */
using BuildYard.Desktop.Cli;
using BuildYard.Desktop.Hosting;
using BuildYard.Game;
using BuildYard.Game.Platform;
using BuildYard.Runtime;
using BuildYard.Runtime.Text;
using BuildYard.Runtime.Views;

namespace BuildYard.Desktop.Tests;

/// <summary>A language chosen in the grown-ups' corner is spoken at once, without a restart (headless: no glyphs to wait for).</summary>
public sealed class CornerLanguageTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("by-corner-language-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Choosing_German_in_the_corner_changes_the_words_the_world_speaks()
    {
        // The override pins the start to English, so the loop below has a real change to make.
        var options = new LaunchOptions { DataDir = data, ContentDir = ContentFolders.Shipped, Headless = true, Scene = "home", SettingOverrides = ["Language=en"] };
        using var startup = GameStartup.Open(options, TextWriter.Null);
        Assert.NotNull(startup);
        startup.Choices.LanguageNames = startup.LanguageNames;
        using var world = startup.CreateWorld(new SilentAudioPlayer());
        Assert.True(startup.LoadScene(world, "home"));
        var follower = new LanguageFollower(startup);
        GrownUpsCorner.Build(world, null);
        world.Step(GameLoop.Delta);
        Assert.Equal("en", Strings.Of(world).Language);

        // The language control goes round the shipped languages, each tap one on, until German.
        for (var taps = 0; startup.Choices.Current.Language != "de" && taps < 20; taps++)
        {
            // The tap changes startup.Choices, which the loop condition reads; the follower and
            // the step must come after it for the world to catch up. The cap of 20 taps turns a
            // missing "de" into a failed assertion, not an endless loop.
            Control(world, "language").Choose();
            follower.Follow(world);
            world.Step(GameLoop.Delta);
        }

        var german = startup.Library.Strings("de");
        Assert.Equal("de", Strings.Of(world).Language);
        Assert.Equal(german.Get(TextKeys.QuitHold), Strings.Get(world, TextKeys.QuitHold));
        Assert.Equal("Deutsch", Label(world, "language"));
        // The test does not tap childLock, so this shows that other controls are reworded too.
        Assert.Equal(german.Get(TextKeys.CornerOn), Label(world, "childLock"));
        // Kept for the next start, like every other choice.
        Assert.Contains("\"Language\": \"de\"", File.ReadAllText(Path.Combine(data, "config", "settings.json")));
    }

    static CornerControl Control(World world, string name) =>
        world.FindByPath(GrownUpsCorner.PanelName + "/" + name)!.GetComponent<CornerControl>()!;

    static string Label(World world, string name) =>
        world.FindByPath(GrownUpsCorner.PanelName + "/" + name + "/label")!.GetComponent<TextWidget>()!.Text;
}
