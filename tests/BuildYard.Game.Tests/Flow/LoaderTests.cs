/*
 * Tests the loading screen, from the progress it shows to the change of scene. The nested Screen
 * loads a start scene that holds loadLevel with its bar, text, mode and home button. Its scenes
 * come from the nested Scenes, which notes each requested name and can hold the scene slow at half
 * its preparation until Gate is set. Tests choose a level name or a mode, call changeLevel and
 * step the host until the result shows. The last three cover what precedes a load: setting the
 * mode and raising the screen.
 */
using BuildYard.Game.Flow;
using BuildYard.Runtime;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Logging;
using BuildYard.Runtime.Scenes;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Tests.Flow;

public class LoaderTests
{
    /// <summary>Scenes in code; "slow" reports half its preparation, then waits until let go.</summary>
    sealed class Scenes : ISceneSource
    {
        public readonly CodeScenes Code = new();
        public readonly TaskCompletionSource Gate = new();
        public readonly List<string> Loaded = new();

        /// <summary>
        /// Code has no scene called slow. It is accepted here and PrepareAsync delivers target in
        /// its place, so the active scene is named target afterwards.
        /// </summary>
        public bool Has(string name) => name == "slow" || Code.Has(name);

        public Task<ISceneBlueprint> PrepareAsync(string name, IProgress<float> progress, CancellationToken cancel)
        {
            // Noted at the request, before any preparation, so a list with start alone proves that
            // nothing else was asked for.
            Loaded.Add(name);
            if (name != "slow") return Code.PrepareAsync(name, progress, cancel);
            progress.Report(0.5f);
            // Letting go finishes the preparation there and then, on the thread that lets go.
            return Gate.Task.ContinueWith(_ => Code.PrepareAsync("target", progress, cancel).GetAwaiter().GetResult(),
                cancel, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    sealed class Screen
    {
        public readonly Scenes Source = new();
        public readonly HeadlessHost Host;
        public loadLevel Loader = null!;
        public levelNumbers Mode = null!;
        public SliderWidget Slider = null!;
        public TextWidget Text = null!;
        public SceneObject BackHome = null!;

        public Screen(string levelName = "target")
        {
            Source.Code.Scene("start", w => Build(w, levelName));
            foreach (var name in new[] { "target", "home", "levels" }) Source.Code.Scene(name, w => w.Obj("marker"));
            Host = new HeadlessHost(Source);
            // The game's English words, as the shipped content gives them.
            Host.World.Services.Set(ShippedContent.Library.DefaultStrings);
            // The words are registered before this load because the loader composes its text from
            // them. The step after it lets the new components start.
            Host.Load("start");
            Host.Step();
        }

        /// <summary>
        /// Runs again whenever start is loaded, so after a reload through mode 1 the fields refer
        /// to the new objects.
        /// </summary>
        void Build(World w, string levelName)
        {
            var canvas = w.ScreenCanvas("loadingScreen");
            Slider = w.Obj("bar", canvas).With<SliderWidget>();
            // A placeholder that the loader has to overwrite; if it did not, the checks for
            // Loading 0% would read this instead.
            Text = w.Obj("text", canvas).With<TextWidget>(t => t.Text = "scene text");
            BackHome = w.Obj("home", canvas);
            Mode = w.Obj("mode").With<levelNumbers>();
            Loader = canvas.With<loadLevel>(l =>
            {
                l.levelName = levelName;
                l.lvlnum = Mode;
                l.slider = Slider;
                l.progressTextMesh = Text;
                l.backHome = BackHome;
            });
        }
    }

    /// <summary>
    /// Share divides by 0.9 and stops at 1: 0.45 / 0.9 is 0.5, and 1 / 0.9 is cut to 1. Text rounds
    /// to the nearest whole percent, so 0.4496 / 0.9, about 0.4996, reads 50% and 0.999 reads 100%.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "Loading 0%")]
    [InlineData(0.45f, 0.5f, "Loading 50%")]
    [InlineData(0.4496f, 0.4996f, "Loading 50%")]
    [InlineData(0.8991f, 0.999f, "Loading 100%")]
    [InlineData(0.9f, 1f, "Loading 100%")]
    [InlineData(1f, 1f, "Loading 100%")]   // a finished load still reads full
    public void Progress_over_the_hold_gives_the_bar_and_the_whole_percent(float reported, float share, string text)
    {
        Assert.Equal(share, loadLevel.Share(reported), 3);
        Assert.Equal(text, loadLevel.Text(loadLevel.Share(reported), ShippedContent.Library.DefaultStrings));
    }

    [Fact]
    public void Before_any_load_the_text_reads_Loading_0()
    {
        var screen = new Screen();
        using var _ = screen.Host;
        Assert.Equal("Loading 0%", screen.Text.Text);
        Assert.False(screen.BackHome.ActiveSelf);
    }

    [Fact]
    public void A_load_shows_its_real_progress_holds_at_0_9_and_then_lets_the_scene_take_over()
    {
        var screen = new Screen(levelName: "slow");
        using var host = screen.Host;
        screen.Loader.changeLevel();

        // The source reports 0.5 of its preparation. The load's own progress holds at 0.9 before
        // activation, so that is 0.45 there, and Share turns it back into 50%.
        Assert.True(host.StepUntil(() => screen.Text.Text == "Loading 50%"), screen.Text.Text);
        Assert.InRange(screen.Slider.Value, 0.49f, 0.51f);
        Assert.False(screen.Loader.Loading!.AllowSceneActivation);
        // With the gate still shut, thirty more steps show that time alone does not change the
        // scene.
        host.Step(30);
        Assert.Equal("start", host.World.Scenes.ActiveSceneName);

        screen.Source.Gate.SetResult();
        // Kept in a local because the loader belongs to the scene about to be replaced, while
        // IsDone is read after the change.
        var load = screen.Loader.Loading!;
        Assert.True(host.StepUntil(() => load.AllowSceneActivation));
        // Activation is allowed in the same step that shows 100 %.
        Assert.Equal("Loading 100%", screen.Text.Text);
        Assert.Equal(1f, screen.Slider.Value);
        // Permission and change are separate: start is still active in the step that allows
        // activation, and the next step brings in target.
        Assert.Equal("start", host.World.Scenes.ActiveSceneName);
        host.Step();
        Assert.Equal("target", host.World.Scenes.ActiveSceneName);
        Assert.True(load.IsDone);
    }

    [Theory]
    [InlineData(0, "target")]
    [InlineData(1, "start")]    // a reload of the loader's own scene, whatever levelName says
    [InlineData(2, "home")]
    [InlineData(3, "levels")]
    public void Each_mode_loads_its_scene(int mode, string expected)
    {
        var screen = new Screen();
        using var host = screen.Host;
        var loads = new List<string>();
        // Subscribed after the constructor has already loaded start, so the start expected for
        // mode 1 can only be a second load.
        host.World.SceneLoaded += loads.Add;
        screen.Mode.num = mode;
        screen.Loader.changeLevel();

        Assert.True(host.StepUntil(() => loads.Count > 0));
        Assert.Equal([expected], loads);
        Assert.Equal(expected, host.World.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_mode_outside_0_to_3_loads_nothing(int mode)
    {
        var screen = new Screen();
        using var host = screen.Host;
        screen.Mode.num = mode;
        screen.Loader.changeLevel();
        // Gives a wrongly started load ten steps to show itself before the checks.
        host.Step(10);
        Assert.Null(screen.Loader.Loading);
        // This one entry is the load made by the constructor.
        Assert.Equal(["start"], screen.Source.Loaded);
        Assert.Equal("Loading 0%", screen.Text.Text);
    }

    [Fact]
    public void An_unknown_scene_is_logged_by_name_and_the_screen_offers_the_way_home()
    {
        var screen = new Screen(levelName: "nowhere");
        using var host = screen.Host;
        screen.Loader.changeLevel();
        // The name is unknown to the scene source, so the failure comes without a change of scene.
        // The loader keeps the name in Failed and shows the home button, which is hidden before a
        // load.
        host.Step(5);

        Assert.True(host.LogSink.Contains("Scene 'nowhere' cannot be loaded", LogLevel.Error));
        Assert.Equal("start", host.World.Scenes.ActiveSceneName);
        Assert.Equal("nowhere", screen.Loader.Failed);
        Assert.True(screen.BackHome.ActiveInHierarchy);

        // A failed load must not block the next one, so the same loader is used to go home.
        screen.Loader.goHome();
        Assert.True(host.StepUntil(() => host.World.Scenes.ActiveSceneName == "home"));
    }

    [Fact]
    public void setNum_on_a_paused_game_resumes_time_before_the_mode_is_used()
    {
        var screen = new Screen();
        using var host = screen.Host;
        var button = host.World.CreateObject("homeButton").AddComponent<SetSceneName>();
        button.lvlnum = screen.Mode;
        button.num = 2;
        // A scale of 0 stands for the pause. No step follows, so both the scale and the mode have
        // to change within setNum itself.
        host.World.Clock.TimeScale = 0;

        button.setNum();
        Assert.Equal(1f, host.World.Clock.TimeScale);
        Assert.Equal(2, screen.Mode.num);
    }

    [Fact]
    public void showLoading_silences_only_its_own_source_and_puts_the_screen_above_every_canvas()
    {
        var audio = new SilentAudioPlayer();
        using var host = new HeadlessHost(audio: audio);
        AudioSource own = null!, music = null!;
        SceneObject screen = null!;
        loading raise = null!;
        // Sets two sources playing at once, one on the panel that raises the screen and one
        // elsewhere, so the test can tell stopping its own source from stopping all sound.
        host.Build(w =>
        {
            music = w.Obj("music").With<AudioSource>(a => { a.Clip = new AudioClip("music", 10); a.Loop = true; a.PlayOnStart = true; });
            screen = w.ScreenCanvas("loadingScreen", order: 100);
            var panel = w.ScreenCanvas("finishPanel", order: 50);
            own = panel.With<AudioSource>(a => { a.Clip = new AudioClip("cheer", 10); a.PlayOnStart = true; });
            raise = panel.With<loading>(l => { l.fin = screen; l.canvas = screen; });
        });
        host.Step();
        // The screen was created active, so the loading component must have hidden it during
        // start-up.
        Assert.False(screen.ActiveSelf);
        Assert.True(own.IsPlaying);

        raise.showLoading();
        Assert.False(own.IsPlaying);
        Assert.True(music.IsPlaying);
        Assert.True(screen.ActiveSelf);
        // The screen was built with order 100, so 9999 comes from showLoading.
        Assert.Equal(9999, screen.GetComponent<Canvas>()!.SortingOrder);
    }

    [Fact]
    public void openLoading_hides_the_cross_promotion_icon_and_opens_its_screen()
    {
        using var host = new HeadlessHost();
        NotingAds ads = null!;
        SceneObject screen = null!;
        openLoading play = null!;
        host.Build(w =>
        {
            // The manager is only placed in the world and not handed to the play button, so
            // loadShow has to find it by itself.
            ads = w.Obj("ads").With<NotingAds>();
            screen = w.Obj("loadingScreen", active: false);
            play = w.Obj("play").With<openLoading>(o => o.loadingCnavas = screen);
        });
        play.loadShow();
        Assert.Equal(["hide cp"], ads.Calls);
        Assert.True(host.LogSink.Contains("hide cp", LogLevel.Info));
        Assert.True(screen.ActiveSelf);
    }
}
