using BuildYard.Game.Platform;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Window;

/// <summary>Puts the open window where <see cref="WindowFit"/> says, on the monitor it opened on.</summary>
public static class WindowPlacer
{
    public static ScreenRect Place(GameSettings settings, ScreenRect? desktopWorkArea)
    {
        var monitor = GetCurrentMonitor();
        var at = GetMonitorPosition(monitor);
        var screen = new ScreenRect((int)at.X, (int)at.Y, GetMonitorWidth(monitor), GetMonitorHeight(monitor));
        // A monitor that reports nothing (some virtual displays) leaves the desktop's area alone.
        var work = screen.Width <= 0 || screen.Height <= 0 ? desktopWorkArea ?? new ScreenRect(0, 0, GameWindow.StartWidth, GameWindow.StartHeight)
            : desktopWorkArea is { } desktop ? screen.Intersect(desktop) : screen;
        var saved = new ScreenRect(settings.WindowX, settings.WindowY, settings.WindowWidth, settings.WindowHeight);
        var placed = WindowFit.Choose(work, saved);
        SetWindowSize(placed.Width, placed.Height);
        SetWindowPosition(placed.X, placed.Y);
        return placed;
    }
}
