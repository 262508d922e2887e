using BuildYard.Runtime.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Window;

/// <summary>Mouse and touch feed the same pointer: position on the virtual screen and whether it is down.</summary>
public static class PointerInput
{
    public static void Read(InputState input, in Letterbox letterbox)
    {
        var touching = GetTouchPointCount() > 0;
        var window = touching ? GetTouchPosition(0) : GetMousePosition();
        input.PointerPosition = letterbox.WindowToVirtual(window);
        input.PointerDown = touching || IsMouseButtonDown(MouseButton.Left);
    }

    /// <summary>Escape is the back key; only its going down counts.</summary>
    public static void ReadKeys(InputState input)
    {
        if (IsKeyPressed(KeyboardKey.Escape)) input.BackKeyDown = true;
    }
}
