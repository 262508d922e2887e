using BuildYard.Game;
using BuildYard.Game.AssemblyStage;
using BuildYard.Autoplay;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Views;

namespace BuildYard.Content.Tests;

/// <summary>The game's own content: it validates, and its levels can be played through by pointer input alone.</summary>
public class ShippedContentTests
{
    [Fact]
    public void Every_scene_template_clip_and_sound_validates()
    {
        Assert.Empty(ShippedLevel.OpenContent().Check().Select(p => p.ToString()));
    }

    [Fact]
    public void The_scripted_player_assembles_the_level_0_tractor()
    {
        using var level = new ShippedLevel(0);
        var manager = level.Host.World.Singletons.Get<gameManager>()!;
        var slots = manager.dragparts.Select(n => n.GetComponent<ImageWidget>()!).ToArray();
        // The player plays on into the ending and the next level; this test stops once the job is done.
        var completed = level.PlayUntilStage("level0 ploughing", 60 * 120);

        Assert.Equal(["level0 assembly", "level0 ploughing"], completed);
        Assert.Equal(manager.finLimit, manager.fin);
        Assert.All(manager.parts, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.All(slots, s =>
        {
            Assert.Equal(Runtime.Color4.White, s.Color);
            Assert.Null(s.Material);
        });
        Assert.True(manager.truck.ActiveInHierarchy);
        Assert.False(manager.partsContainer.ActiveSelf);
    }

    [Fact]
    public void The_home_play_button_clicks_when_pressed()
    {
        var audio = new SilentAudioPlayer(recordPlays: true);
        using var host = new HeadlessHost(ShippedLevel.OpenContent(), audio: audio);
        host.Load("home");
        host.Step();
        audio.Played.Clear();
        host.Tap(host.Object("ui/play"));
        Assert.Contains("click", audio.Played);
    }
}
