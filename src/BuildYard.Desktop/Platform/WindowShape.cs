using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Platform;

/// <summary>The window's size in screen pixels, or null when no window is open (headless runs).</summary>
public static class WindowShape
{
    public static (int Width, int Height)? Current() => IsWindowReady() ? (GetScreenWidth(), GetScreenHeight()) : null;
}
