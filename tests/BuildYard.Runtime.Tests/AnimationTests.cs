/*
 * Checks how a state machine plays clips: which keys its tracks have reached, how often its events
 * fire, and what happens when it is disabled, switched to another state or faced with a failing
 * event. Each test builds a small scene in a headless host, steps it by whole frames of 1/60 s
 * unless Delta is changed, and then reads the scene, the recorder's journal or the host's log.
 * Event counts follow from frames times delta divided by clip length.
 */
using System.Numerics;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Views;

namespace BuildYard.Runtime.Tests;

public class AnimationTests
{
    /// <summary>
    /// One second long. The empty path drives the machine's own object, whose scale goes 1, 2, 1;
    /// the child "glow" turns active at 0.5 s and changes sprite at 0.75 s. The only event falls on
    /// the scale's peak, so the moments to test are before 0.5 s, between 0.5 and 0.75 s, and after
    /// the end.
    /// </summary>
    static AnimationClip Bounce(bool loop) => new("bounce", 1f, loop,
        [
            new AnimationTrack("", TrackProperty.Scale, [new(0, new Vector4(1, 1, 1, 0)), new(0.5f, new Vector4(2, 2, 1, 0)), new(1, new Vector4(1, 1, 1, 0))]),
            new AnimationTrack("glow", TrackProperty.Active, [new(0, Vector4.Zero), new(0.5f, Vector4.One)]),
            new AnimationTrack("glow", TrackProperty.Sprite, [new(0, Vector4.Zero, "dim"), new(0.75f, Vector4.Zero, "bright")]),
        ],
        [new AnimationEvent(0.5f, nameof(Recorder.Ping))]);

    /// <summary>
    /// Puts the clip under the given state only, so any state but 0 leaves the machine without a
    /// clip at first. The caller owns the host and must dispose it.
    /// </summary>
    static (HeadlessHost, StateMachine, List<string>) Setup(bool loop, int state = 0)
    {
        var journal = new List<string>();
        var host = new HeadlessHost();
        StateMachine machine = null!;
        host.Build(w =>
        {
            var slot = w.CreateObject("slot");
            Build.Record(slot, journal);
            w.CreateObject("glow", slot).AddComponent<SpriteView>();
            machine = slot.AddComponent<StateMachine>();
            machine.States[state] = Bounce(loop);
        });
        return (host, machine, journal);
    }

    [Fact]
    public void A_looping_clip_fires_its_event_once_per_pass_and_drives_its_tracks()
    {
        var (host, machine, journal) = Setup(loop: true);
        using var _ = host;
        host.Step(31);  // 0.5 s after the clip began on frame 1
        Assert.Equal(1, journal.Count(e => e == "slot.ping"));
        Assert.InRange(machine.Transform.LocalScale.X, 1.9f, 2f);
        var glow = host.Object("slot/glow");
        Assert.True(glow.ActiveSelf);
        // The frame is past the key at 0.5 s but short of the one at 0.75 s, so the first sprite
        // still holds.
        Assert.Equal("dim", glow.GetComponent<SpriteView>()!.Sprite);

        // 180 frames are three seconds, hence three more passes of the one-second clip: 1 + 3 = 4
        // pings.
        host.Step(60 * 3);
        Assert.Equal(4, journal.Count(e => e == "slot.ping"));
    }

    [Fact]
    public void A_holding_clip_fires_once_and_freezes_while_switched_off()
    {
        var (host, machine, journal) = Setup(loop: false);
        using var _ = host;
        // About a third of a second, so the scale is on its way up and the event at 0.5 s is still
        // ahead.
        host.Step(20);
        machine.Enabled = false;
        var frozen = machine.Transform.LocalScale;
        // Two seconds, long enough to pass the event and the end of the clip if time still ran
        // while disabled.
        host.Step(120);
        Assert.Equal(frozen, machine.Transform.LocalScale);
        Assert.DoesNotContain("slot.ping", journal);
        machine.Enabled = true;
        // Over three seconds, well past the end: a looping clip would ping again, while this one
        // keeps the values of its last keys.
        host.Step(200);
        Assert.Equal(1, journal.Count(e => e == "slot.ping"));
        Assert.Equal(Vector3.One, machine.Transform.LocalScale);
        Assert.Equal("bright", host.Object("slot/glow").GetComponent<SpriteView>()!.Sprite);
    }

    [Fact]
    public void Setting_animState_switches_to_that_states_clip_from_its_start()
    {
        var (host, machine, journal) = Setup(loop: false, state: 3);
        using var _ = host;
        host.Step(60);
        Assert.Null(machine.CurrentClip);  // state 0 has no clip
        machine.SetInteger("animState", 3);
        // Read before any further step, so the switch must happen inside SetInteger.
        Assert.Equal("bounce", machine.CurrentClip!.Name);
        host.Step(31);
        Assert.Equal(1, journal.Count(e => e == "slot.ping"));
        Assert.Equal(3, machine.GetInteger("animState"));
    }

    [Fact]
    public void Events_reach_every_component_with_the_operation_and_fire_once_per_pass_of_a_very_short_loop()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        host.Build(w =>
        {
            var o = w.CreateObject("o");
            Build.Record(o, journal, "first");
            Build.Record(o, journal, "second");
            o.AddComponent<StateMachine>().States[0] = new AnimationClip("blink", 0.04f, true, [], [new AnimationEvent(0.02f, nameof(Recorder.Ping))]);
        });
        host.Delta = 0.1f;  // every frame spans two and a half passes
        // Ten frames of 0.1 s make 1 s, and 1 / 0.04 = 25 passes. Both recorders sit on the same
        // object and must each get all 25 pings.
        host.Step(10);
        Assert.Equal(25, journal.Count(e => e == "first.ping"));
        Assert.Equal(25, journal.Count(e => e == "second.ping"));
    }

    /// <summary>
    /// At 1e-9 a repeated subtraction would move, but need millions of turns for one frame; at
    /// 1e-10 it would not move at all.
    /// </summary>
    [Theory]
    [InlineData(1e-10f)]
    [InlineData(1e-9f)]
    public void A_loop_far_shorter_than_a_frame_fires_a_few_passes_a_frame_and_never_holds_the_frame(float length)
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        host.Build(w =>
        {
            var o = w.CreateObject("o");
            Build.Record(o, journal, "o");
            o.AddComponent<StateMachine>().States[0] = new AnimationClip("buzz", length, true, [], [new AnimationEvent(0, nameof(Recorder.Ping))]);
        });
        host.Step(30);   // a subtraction per pass would never finish (1/60 - 1e-10 is 1/60 in floats)
        // At least one ping a frame and at most nine, on average, though a frame of 1/60 s spans
        // millions of passes.
        Assert.InRange(journal.Count(e => e == "o.ping"), 30, 30 * 9);
    }

    [Fact]
    public void An_event_without_a_receiver_is_reported_once()
    {
        var host = new HeadlessHost();
        using var _ = host;
        host.Build(w =>
        {
            var m = w.CreateObject("m").AddComponent<StateMachine>();
            m.States[0] = new AnimationClip("c", 0.5f, true, [], [new AnimationEvent(0.1f, "Missing")]);
        });
        // Two seconds are four passes of the 0.5 s clip, so the event finds no receiver several
        // times but may leave only one line.
        host.Step(120);
        Assert.Single(host.LogSink.Lines, l => l.Message.Contains("Missing"));
    }

    [Fact]
    public void An_event_that_throws_is_logged_with_its_cause_and_the_rest_of_the_frames_animation_goes_on()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        StateMachine machine = null!;
        host.Build(w =>
        {
            var o = w.CreateObject("o");
            Build.Record(o, journal);
            machine = o.AddComponent<StateMachine>();
            // Both events share one time and the throwing one is listed first, so the ping shows
            // that the fault did not end the event loop.
            machine.States[0] = new AnimationClip("c", 1f, false,
                [new AnimationTrack("", TrackProperty.Scale, [new(0, Vector4.One), new(1, new Vector4(3, 3, 3, 0))])],
                [new AnimationEvent(0.01f, nameof(Recorder.Boom)), new AnimationEvent(0.01f, nameof(Recorder.Ping))]);
        });
        host.Step(2);

        Assert.Contains("o.ping", journal);
        Assert.True(machine.Transform.LocalScale.X > 1f, "the clip's tracks were applied in the frame of the fault");
        var line = Assert.Single(host.LogSink.Lines, l => l.Message.Contains("Boom"));
        Assert.Contains("the boom handler broke", line.Message);
        Assert.Contains("'c'", line.Message);
    }
}
