using System.Numerics;
using BuildYard.Desktop.Platform;
using BuildYard.Runtime.Input;

namespace BuildYard.Desktop.Tests.Executable;

public class QuitDialogTests
{
    static void Frame(WindowQuitDialog dialog, InputState input, Vector2 at, bool down, bool escape = false)
    {
        input.PointerPosition = at;
        input.PointerDown = down;
        input.BackKeyDown = escape;
        dialog.TakeInput(input);
    }

    [Fact]
    public void Yes_confirms_no_and_escape_close_and_the_game_beneath_sees_no_input_meanwhile()
    {
        var dialog = new WindowQuitDialog();
        var input = new InputState();

        Frame(dialog, input, WindowQuitDialog.YesCenter, down: true);   // closed: the game keeps its input
        Assert.True(input.PointerDown);

        dialog.Open();
        Frame(dialog, input, WindowQuitDialog.YesCenter, down: true);   // a press that began before it opened
        Frame(dialog, input, WindowQuitDialog.YesCenter, down: false);
        Assert.True(dialog.IsOpen);

        Frame(dialog, input, WindowQuitDialog.NoCenter, down: true);
        Assert.False(input.PointerDown);
        Frame(dialog, input, WindowQuitDialog.NoCenter, down: false);
        Assert.False(dialog.IsOpen);
        Assert.False(dialog.QuitConfirmed);

        dialog.Open();
        Frame(dialog, input, Vector2.Zero, down: false, escape: true);
        Assert.False(dialog.IsOpen);
        Assert.False(input.BackKeyDown);

        dialog.Open();
        Frame(dialog, input, WindowQuitDialog.YesCenter, down: false);
        Frame(dialog, input, WindowQuitDialog.YesCenter, down: true);
        Frame(dialog, input, WindowQuitDialog.NoCenter, down: false);    // slid off "yes": nothing
        Assert.True(dialog.IsOpen);
        Frame(dialog, input, WindowQuitDialog.YesCenter, down: true);
        Frame(dialog, input, WindowQuitDialog.YesCenter, down: false);
        Assert.True(dialog.QuitConfirmed);
    }
}
