using BuildYard.Game.Flow;
using BuildYard.Game.Platform;
using BuildYard.Runtime;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Scenes;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Tests.Flow;

public class PauseSoundTests
{
    /// <summary>
    /// Builds a pause menu with what it refers to and keeps references to them. The null! fields
    /// are filled inside the Build callback, so they are usable once the constructor returns.
    /// </summary>
    sealed class Pause
    {
        public readonly HeadlessHost Host;
        public pausedMenu Menu = null!;
        public SceneObject Panel = null!, Loading = null!;
        public ImageWidget SoundImage = null!;
        public NotingAds Ads = null!;

        public Pause(int? sound)
        {
            Host = new HeadlessHost();
            // A null sound writes nothing, so the key stays absent; that is a different case from
            // a stored 1, which sets the picture.
            if (sound is { } s) Host.World.Progress.SetInt("sound", s);
            Host.Build(w =>
            {
                Ads = w.Obj("ads").With<NotingAds>();
                // Neither this object nor loading is closed here, so a test that finds them
                // inactive after the first Step shows that pausedMenu closed them.
                Panel = w.Obj("menu");
                Loading = w.Obj("loading");
                // The starting picture differs from both onSound and OffSound, so a test can tell
                // an untouched picture from one the menu has set.
                SoundImage = w.Obj("sound").With<ImageWidget>(i => i.Sprite = "ui/sceneSet");
                Menu = w.Obj("pause").With<pausedMenu>(m =>
                {
                    m.menu = Panel;
                    m.loading = Loading;
                    m.onSound = "ui/soundOn";
                    m.OffSound = "ui/soundOff";
                    m.SoundImage = SoundImage;
                });
            });
            Host.Step();
        }
    }

    [Theory]
    [InlineData(null, 1f, "ui/sceneSet")]   // nothing chosen: volume and picture left alone
    [InlineData(1, 1f, "ui/soundOn")]
    [InlineData(2, 0f, "ui/soundOff")]
    public void The_stored_sound_key_sets_the_master_volume_and_the_switch_picture(int? sound, float volume, string picture)
    {
        var pause = new Pause(sound);
        // The underscore is a real variable here, not a discard, and it keeps the host alive until
        // the end of the test.
        using var _ = pause.Host;
        pause.Host.Step();
        Assert.Equal(volume, pause.Host.World.Audio.MasterVolume);
        Assert.Equal(picture, pause.SoundImage.Sprite);
    }

    /// <summary>
    /// The key holds 1 for on and 2 for off, and an absent key counts as on. So null goes to 2 and
    /// then 1, while a stored 2 goes to 1 and then 2.
    /// </summary>
    [Theory]
    [InlineData(null, 2, 1)]
    [InlineData(1, 2, 1)]
    [InlineData(2, 1, 2)]    // off: the first tap switches the sound on
    public void The_first_tap_of_the_sound_switch_always_changes_the_sound(int? stored, int afterFirst, int afterSecond)
    {
        var pause = new Pause(stored);
        using var host = pause.Host;
        pause.Menu.onOffSound();
        host.Step();
        Assert.Equal(afterFirst, host.World.Progress.GetInt("sound"));
        // The volume has to follow the stored value: 2 gives 0, and 1 gives 1.
        Assert.Equal(afterFirst == 2 ? 0f : 1f, host.World.Audio.MasterVolume);
        pause.Menu.onOffSound();
        Assert.Equal(afterSecond, host.World.Progress.GetInt("sound"));
    }

    [Fact]
    public void The_menu_starts_closed_opens_with_an_interstitial_and_closing_it_resumes_time()
    {
        var pause = new Pause(null);
        using var host = pause.Host;
        Assert.False(pause.Panel.ActiveSelf);
        Assert.False(pause.Loading.ActiveSelf);

        // The stop comes from a separate component, as when a pause button calls both operations;
        // the time scale of 0 checked below must survive ShowMenu.
        host.World.CreateObject("pauseButton").AddComponent<stopTime>().stop();
        pause.Menu.ShowMenu();
        Assert.True(pause.Panel.ActiveSelf);
        Assert.Equal(["interstitial"], pause.Ads.Calls);
        Assert.Equal(0f, host.World.Clock.TimeScale);

        pause.Menu.HideMenu();
        Assert.False(pause.Panel.ActiveSelf);
        Assert.Equal(1f, host.World.Clock.TimeScale);

        // Without a stop before it, too.
        host.World.Clock.TimeScale = 0.5f;
        // Starting from 0.5 shows that HideMenu sets the scale to 1 outright and does not return
        // to the value it found.
        pause.Menu.HideMenu();
        Assert.Equal(1f, host.World.Clock.TimeScale);

        pause.Menu.ShowLoading();
        Assert.True(pause.Loading.ActiveSelf);
    }

    [Fact]
    public void While_paused_game_time_stands_still_but_frames_go_on()
    {
        using var host = new HeadlessHost();
        host.World.CreateObject("pause").AddComponent<stopTime>().stop();
        // Both counters are read after the stop, so the comparison covers just the 30 paused
        // frames. Exact equality on the time holds because nothing may be added to it.
        var (time, frames) = (host.World.Clock.Time, host.World.Clock.FrameCount);
        host.Step(30);
        Assert.Equal(time, host.World.Clock.Time);
        Assert.Equal(frames + 30, host.World.Clock.FrameCount);
    }

    /// <summary>
    /// Makes the tagged music object. The tag is how the tests find and count carriers, and
    /// PlayOnStart means that a second carrier allowed to start would show up as a second play.
    /// </summary>
    static SceneObject Carrier(World w)
    {
        var o = w.Obj("music");
        o.Tag = "music";
        o.With<AudioSource>(a => { a.Clip = new AudioClip("music", 12); a.Loop = true; a.PlayOnStart = true; });
        return o;
    }

    /// <summary>
    /// Gives three scenes that contain a carrier of their own, so moving between them brings a new
    /// carrier next to the one that survived. The player is returned too, because its record of
    /// plays is the proof that the music did not restart.
    /// </summary>
    static (HeadlessHost Host, SilentAudioPlayer Audio) MusicScenes()
    {
        var scenes = new CodeScenes();
        foreach (var name in new[] { "home", "levels", "game" })
            scenes.Scene(name, w => Carrier(w).AddComponent<dntDestroy>());
        var audio = new SilentAudioPlayer(recordPlays: true);
        return (new HeadlessHost(scenes, audio: audio), audio);
    }

    [Theory]
    [InlineData("home", 1f)]
    [InlineData("levels", 1f)]
    [InlineData("game", 0.3f)]
    public void The_music_plays_louder_on_the_menus_than_in_the_levels(string scene, float volume)
    {
        var (host, _) = MusicScenes();
        using var _h = host;
        host.Load(scene);
        Assert.Equal(volume, host.World.FindWithTag("music")!.GetComponent<AudioSource>()!.Volume);
    }

    [Fact]
    public void A_second_carrier_goes_at_once_and_the_first_plays_on_at_the_new_scenes_volume()
    {
        var (host, audio) = MusicScenes();
        using var _h = host;
        host.Load("home");
        host.Step(5);
        var first = host.World.FindWithTag("music")!;
        var source = first.GetComponent<AudioSource>()!;

        // The route enters the level scene, leaves it and enters it again, so the volume must go
        // 0.3, 1, 0.3 on the same source. It has to be adjusted on the surviving carrier, since
        // the new one is gone.
        foreach (var next in new[] { "game", "levels", "game" })
        {
            host.Load(next);
            host.Step();
            Assert.Equal(1, host.World.CountWithTag("music"));
            Assert.Same(first, host.World.FindWithTag("music"));
            Assert.True(source.IsPlaying);
            Assert.Equal(next == "game" ? 0.3f : 1f, source.Volume);
        }
        Assert.Equal(["music"], audio.Played);   // never started again
    }

    [Fact]
    public void Every_back_key_press_opens_the_quit_dialog_and_asks_for_an_interstitial()
    {
        using var host = new HeadlessHost();
        var dialog = new CountingQuitDialog();
        // The dialog is registered before Build so that the menu finds this counter and not the
        // default dialog.
        host.World.Services.Set<IQuitDialog>(dialog);
        NotingAds ads = null!;
        host.Build(w =>
        {
            ads = w.Obj("ads").With<NotingAds>();
            w.Obj("back").With<menu>();
        });
        // Three frames without a press show that the dialog opens because of the key and not
        // merely because frames pass.
        host.Step(3);
        Assert.Equal(0, dialog.Opened);

        for (var i = 0; i < 3; i++)
        {
            host.PressBack();
            host.Step();
        }
        Assert.Equal(3, dialog.Opened);
        Assert.Equal(["interstitial", "interstitial", "interstitial"], ads.Calls);
    }

    [Fact]
    public void Remove_ads_waits_for_the_grown_up_gate()
    {
        using var host = new HeadlessHost();
        var gate = new ClosedGate();
        host.World.Services.Set<IParentalGate>(gate);
        menu back = null!;
        host.Build(w =>
        {
            w.Obj("ads").With<NotingAds>();
            back = w.Obj("back").With<menu>();
        });

        back.removeads();
        Assert.Equal(0, host.World.Progress.GetInt("RemoveAds"));
        // Single fails unless exactly one action is waiting; the second pair of parentheses then
        // runs that action, as passing the gate would. Only after it does the key become 1.
        gate.Waiting.Single()();
        Assert.Equal(1, host.World.Progress.GetInt("RemoveAds"));
    }

    [Fact]
    public void With_the_gate_switched_off_remove_ads_goes_through_and_without_an_ad_manager_nothing_breaks()
    {
        using var host = new HeadlessHost();
        host.World.Services.Set(new GameSettings { ParentalGate = false });
        menu back = null!;
        // No ad manager exists yet, so the two calls below must get by without one.
        host.Build(w => back = w.Obj("back").With<menu>());
        back.removeads();
        host.PressBack();
        // With no dialog registered, QuitDialog.Of yields a LoggedQuitDialog, which the cast
        // relies on. The count is read with no Step after PressBack, so the press must take effect
        // within that call.
        Assert.Equal(1, ((LoggedQuitDialog)QuitDialog.Of(host.World)).Opened);

        // A second Build adds the ad manager to the same world, and the menu from the first Build
        // is still used.
        host.Build(w => w.Obj("ads").With<NotingAds>());
        back.removeads();
        Assert.Equal(1, host.World.Progress.GetInt("RemoveAds"));
    }
}
