using BuildYard.Runtime;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Window;

/// <summary>The window's frames as raylib times them: drawing the last frame already waited for the target rate.</summary>
sealed class RaylibFrameClock : IFrameClock
{
    public float WaitForNextFrame() => GetFrameTime();
}
