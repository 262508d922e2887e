/*
 * Checks the small scene widgets one at a time: the sliding panel, the scrolling background, click
 * sounds, chained button calls, the vehicle departure and the finish panel. A test wires the
 * widget's public fields in a Build callback, steps once so that it starts, calls its handler and
 * reads positions, animation states, logged lines or the player's list of plays. Handlers often
 * only change a field, and the next frame acts on it, so the Step between a call and its check
 * matters.
 */
using System.Numerics;
using BuildYard.Game.Flow;
using BuildYard.Game.Jobs;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Tests.Flow;

public class WidgetTests
{
    /// <summary>
    /// Builds a panel with five stops and two sounding buttons. The constructor already runs one
    /// frame, so a test begins after the first glide.
    /// </summary>
    sealed class Slider
    {
        public readonly SilentAudioPlayer Audio = new(recordPlays: true);
        public readonly HeadlessHost Host;
        public dynamicSlider Panel = null!;
        /// <summary>
        /// Ordered from the top down, so an index here equals the panel's chk: 0 is PositionUp4 at
        /// 400 and 4 is PositionDown at 0.
        /// </summary>
        public readonly Vector3[] Stops = [new(0, 400, 0), new(0, 300, 0), new(0, 200, 0), new(0, 100, 0), new(0, 0, 0)];

        public Slider(float speed)
        {
            Host = new HeadlessHost(audio: Audio);
            Host.Build(w =>
            {
                var stops = Stops.Select((p, i) => { var o = w.Obj($"stop{i}"); o.Transform.Position = p; return o.Transform; }).ToArray();
                var up = w.Obj("up");
                up.With<AudioSource>(a => a.Clip = new AudioClip("clickUp", 0.1f));
                var down = w.Obj("down");
                down.With<AudioSource>(a => a.Clip = new AudioClip("clickDown", 0.1f));
                var panel = w.Obj("panel");
                // Starts below all the stops, so the first glide toward PositionDown has 500 units
                // to cover and can be measured.
                panel.Transform.Position = new Vector3(0, -500, 0);
                Panel = panel.With<dynamicSlider>(s =>
                {
                    (s.panel, s.upBtn, s.downBtn, s.speed) = (panel, up, down, speed);
                    (s.PositionUp4, s.PositionUp3, s.PositionUp2, s.PositionUp, s.PositionDown) = (stops[0], stops[1], stops[2], stops[3], stops[4]);
                });
            });
            Host.Step();
        }

        public float Y => Panel.panel.Transform.Position.Y;
    }

    [Fact]
    public void The_panel_goes_through_the_five_stops_and_clamps_at_both_ends()
    {
        // At speed 1 a frame covers the whole way, so the panel stands exactly on its stop after a
        // Step.
        var slider = new Slider(speed: 1f);
        using var host = slider.Host;
        Assert.Equal(0f, slider.Y);   // the start stop, PositionDown
        Assert.Equal(4, slider.Panel.chk);

        var seen = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            slider.Panel.clickUp();
            host.Step();
            seen.Add(slider.Y);
        }
        Assert.Equal([100f, 200f, 300f, 400f], seen);

        slider.Panel.clickUp();
        // The click lowers chk past the end, from 0 to -1, and the next frame brings it back to 0.
        // Code that reads chk between the two can see the value out of range.
        Assert.Equal(-1, slider.Panel.chk);
        host.Step();
        Assert.Equal((0, 400f), (slider.Panel.chk, slider.Y));
        Assert.Equal(5, slider.Audio.Played.Count(n => n == "clickUp"));   // the click sounds at the end stop too

        // Six presses without a frame between them are more than the four stops left, so the Step
        // must bring chk to 4 and not beyond.
        for (var i = 0; i < 6; i++) slider.Panel.clickDown();
        host.Step();
        Assert.Equal((4, 0f), (slider.Panel.chk, slider.Y));
        Assert.Equal(6, slider.Audio.Played.Count(n => n == "clickDown"));
    }

    [Theory]
    [InlineData(0.5f, -250f, -125f)]   // on the panel itself: half the remaining way each frame
    [InlineData(2f, 0f, 0f)]           // clamped to 1
    [InlineData(-1f, -500f, -500f)]    // clamped to 0
    public void The_glide_covers_a_share_of_the_way_per_frame(float speed, float afterFirst, float afterSecond)
    {
        var slider = new Slider(speed);
        using var host = slider.Host;
        // Read without a Step, because the constructor has run the first frame: at speed 0.5 the
        // way from -500 to 0 is halved to -250.
        Assert.Equal(afterFirst, slider.Y, 3);
        host.Step();
        Assert.Equal(afterSecond, slider.Y, 3);
    }

    [Fact]
    public void The_background_scrolls_by_game_time_and_stands_still_while_paused()
    {
        using var host = new HeadlessHost { Delta = 0.1f };
        SpriteView sprite = null!;
        // The scroller is added to the same object as the SpriteView, whose texture offset it
        // moves.
        host.Build(w => sprite = w.Obj("sky").With<SpriteView>(s => s.SceneObject.AddComponent<ScrollBaground>()));
        host.Step(25);
        // 25 frames of 0.1 s make 2.5 s, so the offset grows by one per game second on both axes.
        // Three decimals are compared because adding 0.1 repeatedly gathers rounding error.
        Assert.Equal(2.5f, sprite.TextureOffset.X, 3);
        Assert.Equal(2.5f, sprite.TextureOffset.Y, 3);

        host.World.Clock.TimeScale = 0;
        host.Step(10);
        Assert.Equal(2.5f, sprite.TextureOffset.X, 3);
    }

    [Fact]
    public void clickPlaySound_plays_its_objects_sound()
    {
        var audio = new SilentAudioPlayer(recordPlays: true);
        using var host = new HeadlessHost(audio: audio);
        clickPlaySound click = null!;
        host.Build(w =>
        {
            var o = w.Obj("button");
            // PlayOnStart is not set, so the one recorded play below comes from play().
            o.With<AudioSource>(a => a.Clip = new AudioClip("click", 0.1f));
            click = o.With<clickPlaySound>();
        });
        host.Step();
        click.play();
        Assert.Equal(["click"], audio.Played);
    }

    /// <summary>
    /// Its methods are found by the strings given to ClickCalls, so renaming first or second here
    /// breaks the test without a compile error.
    /// </summary>
    sealed class Recorder : Component
    {
        public List<string> Calls = null!;
        public void first() => Calls.Add(Name + ".first");
        public void second() => Calls.Add(Name + ".second");
    }

    [Fact]
    public void ClickCalls_calls_its_operations_in_order_and_logs_one_that_is_missing()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        ClickCalls button = null!;
        host.Build(w =>
        {
            var a = w.Obj("a");
            a.With<Recorder>(r => r.Calls = calls);
            var b = w.Obj("b");
            b.With<Recorder>(r => r.Calls = calls);
            // Targets and operations pair up by index: b with second, a with nothing, a with
            // first. The middle pair has no matching method and must not keep the third from
            // running.
            button = w.Obj("next").With<ClickCalls>(c => { c.targets = [b, a, a]; c.operations = ["second", "nothing", "first"]; });
        });
        button.press();
        button.press();
        Assert.Equal(["b.second", "a.first", "b.second", "a.first"], calls);
        Assert.True(host.LogSink.Contains("no operation 'nothing' on 'a'"));
    }

    /// <summary>
    /// A plain departure sets both machines to 1, and chk holds it back. With chkCrane the vehicle
    /// gets 3 and the container 1, whatever chk says.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1, 1)]
    [InlineData(true, false, 0, 0)]    // chk: no plain departure
    [InlineData(false, true, 3, 1)]    // the crane's departure wins
    [InlineData(true, true, 3, 1)]
    public void The_departure_sets_the_states_its_switches_ask_for(bool chk, bool chkCrane, int vehicleState, int containerState)
    {
        using var host = new HeadlessHost();
        tractorAnimations vehicle = null!;
        host.Build(w =>
        {
            var container = w.Obj("container");
            container.With<StateMachine>();
            // The truck is a child of the container and both have a state machine of their own, so
            // the test reads the two states separately.
            var truck = w.Obj("truck", container);
            truck.With<StateMachine>();
            vehicle = truck.With<tractorAnimations>(t => (t.tractorContainer, t.chk, t.chkCrane) = (container, chk, chkCrane));
        });
        host.Step();
        vehicle.runningAnimation();
        Assert.Equal(vehicleState, vehicle.GetComponent<StateMachine>()!.GetInteger("animState"));
        Assert.Equal(containerState, vehicle.tractorContainer.GetComponent<StateMachine>()!.GetInteger("animState"));
    }

    [Fact]
    public void The_finish_shows_the_panel_once_and_goes_on_without_an_ad_manager()
    {
        using var host = new HeadlessHost();
        SceneObject panel = null!, container = null!;
        host.Build(w =>
        {
            panel = w.Obj("finishPanel");
            container = w.Obj("container");
            container.With<tractorContainer>(t => t.finPanal = panel);
        });
        host.Step();
        // The panel was not closed in the setup, so tractorContainer must have closed it at its
        // start.
        Assert.False(panel.ActiveSelf);

        container.GetComponent<tractorContainer>()!.finish();
        // The checks wait for a frame after finish(), by which time the panel is open and the
        // container destroyed.
        host.Step();
        Assert.True(panel.ActiveSelf);
        Assert.True(container.IsDestroyed);
        Assert.True(host.LogSink.Contains("show cp"));
    }
}
