/*
 * Drives the shipped level select by taps, wheel and drag, and checks where the panel stops, how
 * cards answer and which art is prepared. The constructor loads the scene once for each test and
 * keeps its slider, whose `chk` is the current stop: 4 with the first cards in view, 0 with the
 * last. Tests that look at card positions step about a second after a move, so that the panel has
 * arrived. The art test builds a second host, because it needs its own library and saved progress.
 */
using System.Numerics;
using BuildYard.Game.Flow;
using BuildYard.Content;
using BuildYard.Runtime;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Views;

namespace BuildYard.Content.Tests;

/// <summary>The shipped level select: the arrows, the wheel and a drag move the panel; a locked card answers a tap.</summary>
public sealed class LevelSelectTests : IDisposable
{
    /// <summary>
    /// Recording is switched on so that tests can read the names of played sounds from `Played`.
    /// </summary>
    readonly SilentAudioPlayer audio = new(recordPlays: true);
    readonly HeadlessHost host;
    readonly dynamicSlider slider;

    public LevelSelectTests()
    {
        host = new HeadlessHost(ShippedLevel.OpenContent(), audio: audio);
        host.Load("levels");
        host.Step(30);
        slider = host.Object("ui/panel").GetComponent<dynamicSlider>()!;
    }

    public void Dispose() => host.Dispose();

    SceneObject Card(int n) => host.Object($"ui/panel/slot{n}/button");
    /// <summary>
    /// A card counts as visible only when the Y of its screen position lies strictly between 100
    /// and 900.
    /// </summary>
    bool OnScreen(int n) => host.ScreenOf(Card(n)).Y is > 100f and < 900f;

    [Fact]
    public void The_arrow_pointing_down_shows_the_rows_below_and_the_arrow_pointing_up_brings_them_back()
    {
        Assert.False(OnScreen(9));
        // Four taps take the slider from stop 4 to stop 0, the lowest.
        for (var i = 0; i < 4; i++)
        {
            host.Tap(host.Object("ui/down"));
            host.Step(5);
        }
        host.Step(60);
        Assert.Equal(0, slider.chk);
        Assert.True(OnScreen(9), $"level 9's card is at {host.ScreenOf(Card(9))}");
        for (var i = 0; i < 4; i++) host.Tap(host.Object("ui/up"));
        host.Step(60);
        Assert.Equal(4, slider.chk);
        Assert.True(OnScreen(0));
    }

    [Fact]
    public void Each_wheel_notch_toward_the_user_moves_one_stop_down_and_away_one_back()
    {
        // Adds to the wheel delta and runs one frame, in which the slider has to act on it.
        void Turn(float notches)
        {
            host.World.Input.WheelDelta += notches;
            host.Step();
        }
        Turn(-1);
        Assert.Equal(3, slider.chk);
        // From stop 3 only three of these six notches have an effect; the rest must leave the
        // slider at 0.
        for (var i = 0; i < 6; i++) Turn(-1);
        Assert.Equal(0, slider.chk);
        host.Step(60);
        Assert.True(OnScreen(9));
        Turn(1);
        Assert.Equal(1, slider.chk);
        host.Step();
        Assert.Equal(1, slider.chk);   // a notch counts once
    }

    [Fact]
    public void Pushing_the_panel_up_scrolls_it_and_does_not_tap_the_card_the_push_began_on()
    {
        host.Press(host.ScreenOf(Card(0)));
        // A push of 330 upward is worth two stops, so the slider goes from 4 to 2.
        host.DragTo(host.ScreenOf(Card(0)) + new Vector2(0, 330), steps: 15);
        Assert.Equal(2, slider.chk);
        // The panel settles while the pointer is still down, so the release comes well after the
        // movement and must still not count as a tap.
        host.Step(60);
        host.Release();
        host.Step(5);
        Assert.False(host.Object("loadingScreen").ActiveSelf, "the push opened level 0");
        Assert.True(Card(0).GetComponent<ButtonWidget>()!.Interactable);

        // A plain tap still opens an unlocked level.
        host.Object("ui/panel").GetComponent<dynamicSlider>()!.chk = 4;
        // Gives the panel time to return to the top, so that card 0 is on screen when tapped.
        host.Step(60);
        host.Tap(Card(0));
        Assert.True(host.Object("loadingScreen").ActiveSelf);
    }

    [Fact]
    public void A_locked_card_shakes_with_a_soft_sound_and_shows_no_vehicle_while_an_open_one_clicks()
    {
        var locked = Card(1).GetComponent<lockedCard>()!;
        Assert.False(host.Object("ui/panel/slot1/button/picture").ActiveSelf);
        Assert.True(host.Object("ui/panel/slot0/button/picture").ActiveSelf);
        var rest = host.Object("ui/panel/slot1").Transform.LocalPosition;

        host.Tap(Card(1));
        Assert.True(locked.Shaking);
        Assert.Equal("locked", audio.Played[^1]);
        // Keeps the largest sideways distance from rest over 30 frames. The shake must end within
        // them and put the card back at exactly its old position, or repeated taps would shift it.
        var moved = 0f;
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            moved = MathF.Max(moved, MathF.Abs(host.Object("ui/panel/slot1").Transform.LocalPosition.X - rest.X));
        }
        Assert.InRange(moved, 5f, 20f);
        Assert.False(locked.Shaking);
        Assert.Equal(rest, host.Object("ui/panel/slot1").Transform.LocalPosition);
        Assert.False(host.Object("loadingScreen").ActiveSelf);

        // Marks the end of the sounds played so far, so the earlier "locked" sound does not count
        // against the open card.
        var before = audio.Played.Count;
        host.Tap(Card(0));
        Assert.Contains("click", audio.Played.Skip(before));
        Assert.DoesNotContain("locked", audio.Played.Skip(before));
        Assert.True(host.Object("loadingScreen").ActiveSelf);
    }

    /// <summary>Notes the scene on screen when each picture was first asked for (later asks find it ready, as in the window).</summary>
    sealed class ArtWithScene(Func<string> activeScene) : IArtPreparer
    {
        public Dictionary<string, string> FirstAsked { get; } = new();
        public void Prepare(ArtInfo art)
        {
            // `TryAdd` keeps the scene of the first request and ignores later ones. The lock lets
            // requests come from more than one thread.
            lock (FirstAsked) FirstAsked.TryAdd(art.Name, activeScene());
        }
    }

    [Fact]
    public void While_the_cards_show_the_game_and_the_next_levels_art_get_ready_and_a_tapped_cards_level_before_the_game_shows_it()
    {
        var library = ShippedLevel.OpenContent();
        using var cards = new HeadlessHost(library);
        // The scene name is read at each request, not here, which is how art asked for before and
        // after the switch is told apart.
        var art = new ArtWithScene(() => cards.World.Scenes.ActiveSceneName);
        library.ArtPreparer = art;
        // With level and single both 3, level 3 is the one the game would show next, and level 1
        // is unlocked and can be tapped later.
        cards.World.Progress.SetInt(ProgressKeys.Level, 3);
        cards.World.Progress.SetInt(ProgressKeys.Single, 3);
        cards.Load("levels");
        cards.Step(30);   // the scene's first frames; then it asks for the preparation
        cards.StepUntilIdle();
        Assert.Equal("game", cards.World.Scenes.PreparedAhead);
        // Level 3's forest, not level 1's earthworks, which no one asked for yet.
        Assert.Equal("levels", art.FirstAsked.GetValueOrDefault("forest/tree"));
        Assert.False(art.FirstAsked.ContainsKey("earthworks/truckBody"));

        cards.Tap(cards.Object("ui/panel/slot1/button"));
        cards.Step(30);   // the loading screen opens and starts the load
        cards.StepUntilIdle();
        cards.Step();
        Assert.Equal("game", cards.World.Scenes.ActiveSceneName);
        Assert.True(cards.Object("level1").ActiveInHierarchy);
        Assert.Equal("levels", art.FirstAsked.GetValueOrDefault("earthworks/truckBody"));
        // No picture may be asked for first in the game scene: everything it shows was prepared
        // while the cards were still up.
        Assert.Empty(art.FirstAsked.Where(p => p.Value == "game").Select(p => p.Key));
    }
}
