using System.Numerics;
using BuildYard.Desktop.Platform;
using BuildYard.Game.Platform;
using BuildYard.Runtime.Input;

namespace BuildYard.Desktop.Tests.Executable;

public class QuitDialogTests
{
    const float FrameSeconds = Runtime.GameLoop.Delta;
    readonly InputState input = new();

    static WindowQuitDialog OpenDialog(bool gate)
    {
        var dialog = new WindowQuitDialog(new GameSettings { ParentalGate = gate });
        dialog.Open();
        return dialog;
    }

    void Frame(WindowQuitDialog dialog, Vector2 at, bool down, bool escape = false, float seconds = FrameSeconds)
    {
        input.PointerPosition = at;
        input.PointerDown = down;
        input.BackKeyDown = escape;
        dialog.TakeInput(input, seconds);
    }

    /// <summary>Frames of the pointer held at <paramref name="at"/>, for about this many seconds.</summary>
    void HoldFor(WindowQuitDialog dialog, Vector2 at, float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds / FrameSeconds) && dialog.IsOpen; i++) Frame(dialog, at, down: true);
    }

    [Fact]
    public void Without_the_gate_a_tap_on_yes_confirms_no_and_escape_close_and_the_game_beneath_sees_no_input()
    {
        var dialog = new WindowQuitDialog(new GameSettings { ParentalGate = false });

        Frame(dialog, WindowQuitDialog.YesCenter, down: true);   // closed: the game keeps its input
        Assert.True(input.PointerDown);

        dialog.Open();
        Frame(dialog, WindowQuitDialog.YesCenter, down: true);   // a press that began before it opened
        Frame(dialog, WindowQuitDialog.YesCenter, down: false);
        Assert.True(dialog.IsOpen);

        Frame(dialog, WindowQuitDialog.NoCenter, down: true);
        Assert.False(input.PointerDown);
        Frame(dialog, WindowQuitDialog.NoCenter, down: false);
        Assert.False(dialog.IsOpen);
        Assert.False(dialog.QuitConfirmed);

        dialog.Open();
        Frame(dialog, Vector2.Zero, down: false, escape: true);
        Assert.False(dialog.IsOpen);
        Assert.False(input.BackKeyDown);

        dialog.Open();
        Frame(dialog, WindowQuitDialog.YesCenter, down: false);
        Frame(dialog, WindowQuitDialog.YesCenter, down: true);
        Frame(dialog, WindowQuitDialog.NoCenter, down: false);    // slid off "yes": nothing
        Assert.True(dialog.IsOpen);
        Frame(dialog, WindowQuitDialog.YesCenter, down: true);
        Frame(dialog, WindowQuitDialog.YesCenter, down: false);
        Assert.True(dialog.QuitConfirmed);
        Assert.Equal(0f, dialog.HoldProgress);
    }

    [Fact]
    public void Behind_the_gate_yes_confirms_after_three_seconds_held_and_not_before()
    {
        var dialog = OpenDialog(gate: true);
        Frame(dialog, WindowQuitDialog.YesCenter, down: false);

        // A tap, over two frames and within one (queued edges), does nothing.
        Frame(dialog, WindowQuitDialog.YesCenter, down: true);
        Frame(dialog, WindowQuitDialog.YesCenter, down: false);
        input.QueuePress(WindowQuitDialog.YesCenter);
        input.QueueRelease(WindowQuitDialog.YesCenter);
        Frame(dialog, WindowQuitDialog.YesCenter, down: false);
        Assert.True(dialog.IsOpen);
        Assert.Equal(0f, dialog.HoldProgress);

        // Let go at 2.5 s: nothing, and the next hold starts from the beginning.
        Frame(dialog, WindowQuitDialog.YesCenter, down: true);
        HoldFor(dialog, WindowQuitDialog.YesCenter, 2.5f);
        Assert.InRange(dialog.HoldProgress, 0.8f, 0.85f);
        Assert.False(input.PointerDown);   // the game sees no press meanwhile
        Frame(dialog, WindowQuitDialog.YesCenter, down: false);
        Assert.True(dialog.IsOpen);
        Assert.False(dialog.QuitConfirmed);
        Assert.Equal(0f, dialog.HoldProgress);

        // Held on for the whole 3 s: confirmed while still down.
        Frame(dialog, WindowQuitDialog.YesCenter, down: true);
        HoldFor(dialog, WindowQuitDialog.YesCenter, 2.9f);
        Assert.True(dialog.IsOpen);
        HoldFor(dialog, WindowQuitDialog.YesCenter, 0.1f);
        Assert.True(dialog.QuitConfirmed);
        Assert.False(dialog.IsOpen);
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
        var dialog = OpenDialog(gate: true);
        Frame(dialog, WindowQuitDialog.YesCenter, down: false);
        Frame(dialog, WindowQuitDialog.YesCenter, down: true);
        HoldFor(dialog, WindowQuitDialog.YesCenter, 2f);
        switch (interruption)
        {
            case "release and press between two frames":
                input.QueueRelease(WindowQuitDialog.YesCenter);
                input.QueuePress(WindowQuitDialog.YesCenter);
                Frame(dialog, WindowQuitDialog.YesCenter, down: true);
                break;
            case "slide off and back":
                Frame(dialog, WindowQuitDialog.YesCenter + new Vector2(200, 0), down: true);
                Frame(dialog, WindowQuitDialog.YesCenter, down: true);
                break;
            case "one stalled frame":
                Frame(dialog, WindowQuitDialog.YesCenter, down: true, seconds: 5f);
                break;
        }
        HoldFor(dialog, WindowQuitDialog.YesCenter, thenHeld);
        Assert.True(dialog.IsOpen, interruption);
        Assert.False(dialog.QuitConfirmed);
    }

    [Fact]
    public void Behind_the_gate_no_and_escape_still_close_at_once_even_mid_hold()
    {
        var dialog = OpenDialog(gate: true);
        Frame(dialog, WindowQuitDialog.NoCenter, down: false);
        Frame(dialog, WindowQuitDialog.NoCenter, down: true);
        Frame(dialog, WindowQuitDialog.NoCenter, down: false);
        Assert.False(dialog.IsOpen);

        dialog.Open();
        Frame(dialog, WindowQuitDialog.YesCenter, down: false);
        Frame(dialog, WindowQuitDialog.YesCenter, down: true);
        HoldFor(dialog, WindowQuitDialog.YesCenter, 2.9f);
        Frame(dialog, WindowQuitDialog.YesCenter, down: true, escape: true);
        Assert.False(dialog.IsOpen);
        Assert.False(input.BackKeyDown);   // the game does not take it as a back key of its own

        // Opened again, the old hold is gone and the press still held began under the dialog.
        dialog.Open();
        HoldFor(dialog, WindowQuitDialog.YesCenter, 3.5f);
        Assert.True(dialog.IsOpen);
        Assert.False(dialog.QuitConfirmed);
    }

    [Fact]
    public void The_gate_switched_in_the_grown_ups_corner_counts_from_the_next_opening()
    {
        var live = new GameSettings { ParentalGate = true };
        var dialog = new WindowQuitDialog(live) { Live = () => live };
        live = live with { ParentalGate = false };
        dialog.Open();
        Frame(dialog, WindowQuitDialog.YesCenter, down: false);
        Frame(dialog, WindowQuitDialog.YesCenter, down: true);
        Frame(dialog, WindowQuitDialog.YesCenter, down: false);
        Assert.True(dialog.QuitConfirmed);
    }
}
