using BuildYard.Runtime.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Window;

/// <summary>
/// Mouse and touch feed the same pointer. Every poll reports the presses and releases the window saw
/// since the last one (raylib's per-poll edges and the touch count going up or down) as queued edges at
/// the point where they happened, and then the pointer's state, so no press is lost while the logic
/// runs at its own rate.
/// </summary>
public sealed class PointerInput(X11RawButtons? rawButtons = null)
{
    bool reportedDown;

    public void Read(InputState input, in Letterbox letterbox)
    {
        var touching = GetTouchPointCount() > 0;
        var at = letterbox.WindowToVirtual(touching ? GetTouchPosition(0) : GetMousePosition());
        // Clicks quicker than one poll, which raylib cannot see, come from the X server's raw events.
        if (!touching) rawButtons?.Queue(input, at, ref reportedDown);
        var down = touching || IsMouseButtonDown(MouseButton.Left) || rawButtons is { Down: true };
        var pressed = IsMouseButtonPressed(MouseButton.Left) || (touching && !reportedDown);
        var released = IsMouseButtonReleased(MouseButton.Left) || !down;

        if (pressed && !reportedDown)
        {
            input.QueuePress(at);
            reportedDown = true;
        }
        // Queued, not just stated: a press and its release seen by polls between two logic steps both arrive.
        if (released && reportedDown && !down)
        {
            input.QueueRelease(at);
            reportedDown = false;
        }
        input.PointerPosition = at;
        input.PointerDown = reportedDown;
        input.WheelDelta += GetMouseWheelMove();
    }

    /// <summary>Escape is the back key; only its going down counts.</summary>
    public static void ReadKeys(InputState input)
    {
        if (IsKeyPressed(KeyboardKey.Escape)) input.BackKeyDown = true;
    }
}
