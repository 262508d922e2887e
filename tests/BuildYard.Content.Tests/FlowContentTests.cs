/*
 * Loads the shipped home, level select and game scenes in a headless host and checks what the
 * player sees and can press. The tests get their host from `Shipped`, which can write saved
 * progress into the world before any scene is loaded, then load a scene, step frames and read the
 * live objects. One test lets a `ScriptedPlayer` go from home to the assembled tractor, while the
 * others load the scene they need directly.
 */
using BuildYard.Game;
using BuildYard.Autoplay;
using BuildYard.Game.Flow;
using BuildYard.Runtime;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Views;

namespace BuildYard.Content.Tests;

/// <summary>The shipped home, level select and game scenes wired together as a child meets them.</summary>
public class FlowContentTests
{
    /// <summary>
    /// Runs `progress` before any scene is loaded, so the tests' saved values are there when the
    /// scene starts. The caller owns the host and disposes it.
    /// </summary>
    static HeadlessHost Shipped(Action<World>? progress = null)
    {
        var host = new HeadlessHost(ShippedLevel.OpenContent());
        progress?.Invoke(host.World);
        return host;
    }

    [Fact]
    public void From_home_the_player_presses_play_picks_level_0_and_assembles_the_tractor()
    {
        using var host = Shipped();
        host.Load("home");
        var player = new ScriptedPlayer(host.World);
        var completed = new List<string>();
        player.StageCompleted += completed.Add;
        // Ends at the first of three things: 18,000 frames (300 s at 60 a second), the assembly
        // being completed, or the player no longer playing. The list is checked before `Drive`, so
        // the player does nothing more once the tractor is assembled.
        for (var frame = 0; frame < 60 * 300 && !completed.Contains("level0 assembly") && player.Drive() == PlayerStatus.Playing; frame++)
            host.Step();

        Assert.Null(player.StuckReason);
        Assert.Equal(["home", "levels", "level0 assembly"], completed.Take(3));
        Assert.Equal("game", host.World.Scenes.ActiveSceneName);
        Assert.Equal(1, host.World.CountWithTag("music"));
        Assert.Equal(0.3f, host.World.FindWithTag("music")!.GetComponent<AudioSource>()!.Volume);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    public void The_level_select_shows_the_unlocked_levels_opaque_and_the_rest_as_padlocks(int level, int opaque)
    {
        using var host = Shipped(w => w.Progress.SetInt("level", level));
        host.Load("levels");
        host.Step(2);
        var buttons = host.World.Objects.Select(o => o.GetComponent<levelLoad>()).OfType<levelLoad>().OrderBy(b => b.num).ToList();
        Assert.Equal(Enumerable.Range(0, 10), buttons.Select(b => b.num));
        // Saved level 3 must give four opaque cards, 0 to 3, and leave the other six fully
        // transparent. Clamping first lets an alpha above 1 count as opaque.
        Assert.Equal(opaque, buttons.Count(b => b.color.Color.Clamped().A == 1f));
        Assert.All(buttons.Skip(opaque), b => Assert.Equal(0f, b.color.Color.Clamped().A));
        // Each card has its padlock beneath it.
        Assert.All(buttons, b => Assert.NotNull(b.SceneObject.Parent!.FindChild("lock")!.GetComponent<ImageWidget>()));
    }

    [Theory]
    [InlineData(0, 0, "level0")]
    [InlineData(3, 1, "level1")]
    [InlineData(2, 7, "level2")]
    public void The_game_shows_the_level_at_min_of_single_and_level(int level, int single, string shown)
    {
        // The smaller number wins: level 3 with single 1 shows level1, and level 2 with single 7
        // shows level2.
        using var host = Shipped(w => { w.Progress.SetInt("level", level); w.Progress.SetInt("single", single); });
        host.Load("game");
        host.Step();
        var active = Enumerable.Range(0, 10).Select(n => host.Object($"level{n}")).Where(o => o.ActiveSelf).Select(o => o.Name);
        Assert.Equal([shown], active);
    }

    [Fact]
    public void The_pause_button_freezes_the_game_and_resume_goes_on()
    {
        using var host = Shipped();
        host.Load("game");
        host.Step(3);
        host.Tap(host.Object("pause/button"));
        Assert.Equal(0f, host.World.Clock.TimeScale);
        Assert.True(host.Object("pause/menu").ActiveInHierarchy);
        // With game time frozen the menu's buttons still reach their full size, as big as the finish panel's.
        host.Step(60);
        foreach (var (button, alike) in new[] { ("resume", "next"), ("home", "home"), ("levels", "levels"), ("sound", "replay") })
        {
            // Compares the pause button's scale with its parents included to the finish button's
            // own scale, allowing 5 percent: against a finish scale of 1, 0.95 still passes.
            var shown = host.Object("pause/menu/card/" + button).Transform.LossyScale.X;
            var finish = host.Object("finishPanel/card/" + alike).Transform.LocalScale.X;
            Assert.True(shown >= finish * 0.95f, $"the pause menu's {button} is drawn at {shown}, the finish panel's {alike} at {finish}");
        }

        host.Tap(host.Object("pause/menu/card/resume"));
        Assert.Equal(1f, host.World.Clock.TimeScale);
        Assert.False(host.Object("pause/menu").ActiveInHierarchy);
    }
}
