using System.Numerics;
using BuildYard.Game.Platform;
using BuildYard.Runtime;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Views;

namespace BuildYard.Desktop.Tests.Executable;

/// <summary>The quit panel in a world of its own, over a button standing for the game beneath.</summary>
public sealed class QuitDialogTests : IDisposable
{
    const float FrameSeconds = Runtime.GameLoop.Delta;
    readonly HeadlessHost host = new();
    readonly ButtonWidget beneath;

    public QuitDialogTests()
    {
        ButtonWidget? made = null;
        host.Build(w =>
        {
            var game = w.CreateObject("game");
            game.AddComponent<Canvas>();
            made = PanelBuilder.Rect(w, game, "everywhere", new(960, 540), new(1920, 1080), Color4.White).AddComponent<ButtonWidget>();
        });
        beneath = made!;
        host.Step();
    }

    public void Dispose() => host.Dispose();

    QuitPanel Dialog(bool gate, bool open = true)
    {
        var dialog = new QuitPanel(new GameSettings { ParentalGate = gate });
        dialog.Attach(host.World);
        if (open) dialog.Open();
        return dialog;
    }

    void Frame(Vector2 at, bool down, bool escape = false, float seconds = FrameSeconds)
    {
        var input = host.World.Input;
        input.PointerPosition = at;
        input.PointerDown = down;
        input.BackKeyDown = escape;
        host.World.Step(seconds);
    }

    /// <summary>Frames of the pointer held at <paramref name="at"/>, for about this many seconds.</summary>
    void HoldFor(QuitPanel dialog, Vector2 at, float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds / FrameSeconds) && dialog.IsOpen; i++) Frame(at, down: true);
    }

    [Fact]
    public void Without_the_gate_a_tap_on_yes_confirms_no_and_escape_close_and_the_game_beneath_sees_no_input()
    {
        var dialog = Dialog(gate: false, open: false);

        Frame(QuitPanel.YesCenter, down: true);   // closed: the game keeps its input
        Frame(QuitPanel.YesCenter, down: false);
        Assert.Equal(1, beneath.Clicks);

        Frame(QuitPanel.YesCenter, down: true);   // a press that began before it opened
        dialog.Open();
        Frame(QuitPanel.YesCenter, down: false);
        Assert.True(dialog.IsOpen);

        Frame(QuitPanel.NoCenter, down: true);
        Frame(QuitPanel.NoCenter, down: false);
        Assert.False(dialog.IsOpen);
        Assert.False(dialog.QuitConfirmed);

        dialog.Open();
        Frame(Vector2.Zero, down: false, escape: true);
        Assert.False(dialog.IsOpen);
        Assert.False(host.World.Input.BackPressed);   // taken: the game does not see it as a back key of its own

        dialog.Open();
        Frame(QuitPanel.YesCenter, down: false);
        Frame(QuitPanel.YesCenter, down: true);
        Frame(QuitPanel.NoCenter, down: false);    // slid off "yes": nothing
        Assert.True(dialog.IsOpen);
        Frame(new Vector2(100, 100), down: true);  // the shade: nothing, and not the game beneath
        Frame(new Vector2(100, 100), down: false);
        Frame(QuitPanel.YesCenter, down: true);
        Frame(QuitPanel.YesCenter, down: false);
        Assert.True(dialog.QuitConfirmed);
        Assert.Equal(0f, dialog.HoldProgress);
        Assert.Equal(2, beneath.Clicks);   // the press that began before the dialog opened, and no other
    }

    [Fact]
    public void Behind_the_gate_yes_confirms_after_three_seconds_held_and_not_before()
    {
        var dialog = Dialog(gate: true);
        Frame(QuitPanel.YesCenter, down: false);

        // A tap, over two frames and within one (queued edges), does nothing.
        Frame(QuitPanel.YesCenter, down: true);
        Frame(QuitPanel.YesCenter, down: false);
        host.World.Input.QueuePress(QuitPanel.YesCenter);
        host.World.Input.QueueRelease(QuitPanel.YesCenter);
        Frame(QuitPanel.YesCenter, down: false);
        Assert.True(dialog.IsOpen);
        Assert.Equal(0f, dialog.HoldProgress);

        // Let go at 2.5 s: nothing, and the next hold starts from the beginning.
        Frame(QuitPanel.YesCenter, down: true);
        HoldFor(dialog, QuitPanel.YesCenter, 2.5f);
        Assert.InRange(dialog.HoldProgress, 0.8f, 0.85f);
        Assert.Equal(0.83f, host.Object("quitDialog/ring").GetComponent<RingWidget>()!.Value, 2);
        Frame(QuitPanel.YesCenter, down: false);
        Assert.True(dialog.IsOpen);
        Assert.False(dialog.QuitConfirmed);
        Assert.Equal(0f, dialog.HoldProgress);

        // Held on for the whole 3 s, with the game's time stopped (the pause menu): confirmed while still down.
        host.World.Clock.TimeScale = 0f;
        Frame(QuitPanel.YesCenter, down: true);
        HoldFor(dialog, QuitPanel.YesCenter, 2.9f);
        Assert.True(dialog.IsOpen);
        HoldFor(dialog, QuitPanel.YesCenter, 0.1f);
        Assert.True(dialog.QuitConfirmed);
        Assert.False(dialog.IsOpen);
        Assert.Equal(0, beneath.Clicks);
    }

    // After 2 s held, the interruption, then a further hold that would pass the 3 s had the interruption counted.
    public static TheoryData<string, float> Interruptions() => new()
    {
        { "release and press between two frames", 2.5f },
        { "slide off and back", 2.5f },
        { "one stalled frame", 0.8f },   // counts no more than the logic's catch-up
    };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void Behind_the_gate_a_broken_or_unproven_hold_does_not_confirm(string interruption, float thenHeld)
    {
        var dialog = Dialog(gate: true);
        var input = host.World.Input;
        Frame(QuitPanel.YesCenter, down: false);
        Frame(QuitPanel.YesCenter, down: true);
        HoldFor(dialog, QuitPanel.YesCenter, 2f);
        switch (interruption)
        {
            case "release and press between two frames":
                input.QueueRelease(QuitPanel.YesCenter);
                input.QueuePress(QuitPanel.YesCenter);
                Frame(QuitPanel.YesCenter, down: true);
                break;
            case "slide off and back":
                Frame(QuitPanel.YesCenter + new Vector2(200, 0), down: true);
                Frame(QuitPanel.YesCenter, down: true);
                break;
            case "one stalled frame":
                Frame(QuitPanel.YesCenter, down: true, seconds: 5f);
                break;
        }
        HoldFor(dialog, QuitPanel.YesCenter, thenHeld);
        Assert.True(dialog.IsOpen, interruption);
        Assert.False(dialog.QuitConfirmed);
        if (interruption == "slide off and back")
        {
            HoldFor(dialog, QuitPanel.YesCenter, 0.6f);   // back on "yes", the hold goes on from its new start
            Assert.True(dialog.QuitConfirmed);
        }
    }

    [Fact]
    public void Behind_the_gate_no_and_escape_still_close_at_once_even_mid_hold()
    {
        var dialog = Dialog(gate: true);
        Frame(QuitPanel.NoCenter, down: false);
        Frame(QuitPanel.NoCenter, down: true);
        Frame(QuitPanel.NoCenter, down: false);
        Assert.False(dialog.IsOpen);

        dialog.Open();
        Frame(QuitPanel.YesCenter, down: false);
        Frame(QuitPanel.YesCenter, down: true);
        HoldFor(dialog, QuitPanel.YesCenter, 2.9f);
        Frame(QuitPanel.YesCenter, down: true, escape: true);
        Assert.False(dialog.IsOpen);
        Assert.False(host.World.Input.BackPressed);

        // Opened again, the old hold is gone and the press still held began under the dialog.
        dialog.Open();
        HoldFor(dialog, QuitPanel.YesCenter, 3.5f);
        Assert.True(dialog.IsOpen);
        Assert.False(dialog.QuitConfirmed);
    }

    [Fact]
    public void The_gate_switched_in_the_grown_ups_corner_counts_from_the_next_opening()
    {
        var live = new GameSettings { ParentalGate = true };
        var dialog = new QuitPanel(live) { Live = () => live };
        dialog.Attach(host.World);
        live = live with { ParentalGate = false };
        dialog.Open();
        Frame(QuitPanel.YesCenter, down: false);
        Frame(QuitPanel.YesCenter, down: true);
        Frame(QuitPanel.YesCenter, down: false);
        Assert.True(dialog.QuitConfirmed);
    }

    [Fact]
    public void The_sentence_over_the_buttons_follows_a_language_chosen_while_it_is_open()
    {
        var dialog = Dialog(gate: true);
        host.Step();
        dialog.HoldHint = "Drei Sekunden halten";
        Assert.Equal("Drei Sekunden halten", host.Object("quitDialog/hint").GetComponent<TextWidget>()!.Text);
    }
}
