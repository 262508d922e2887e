namespace BuildYard.Desktop.Window;

/// <summary>A rectangle on the desktop, in screen coordinates (origin top-left).</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public bool Contains(ScreenRect other) =>
        other.X >= X && other.Y >= Y && other.X + other.Width <= X + Width && other.Y + other.Height <= Y + Height;

    public ScreenRect Intersect(ScreenRect other)
    {
        int left = Math.Max(X, other.X), top = Math.Max(Y, other.Y);
        int right = Math.Min(X + Width, other.X + other.Width), bottom = Math.Min(Y + Height, other.Y + other.Height);
        return right > left && bottom > top ? new ScreenRect(left, top, right - left, bottom - top) : this;
    }
}

/// <summary>
/// Where the window opens: the size and place it had last time when they still fit the monitor's work
/// area, else the largest 16:9 size that fits <see cref="Share"/> of it, centred. Never larger than the
/// work area, never smaller than the window's minimum.
/// </summary>
public static class WindowFit
{
    public const double Share = 0.9;
    public const int MinWidth = GameWindow.StartWidth / 4, MinHeight = GameWindow.StartHeight / 4;

    /// <param name="work">The current monitor's work area (the screen without panels and docks).</param>
    /// <param name="saved">Last run's window; zero sizes when none was kept.</param>
    public static ScreenRect Choose(ScreenRect work, ScreenRect saved)
    {
        if (saved.Width >= MinWidth && saved.Height >= MinHeight && saved.Width <= work.Width && saved.Height <= work.Height)
            return work.Contains(saved) ? saved : Centred(work, saved.Width, saved.Height);
        var (width, height) = Largest16By9(work.Width * Share, work.Height * Share);
        return Centred(work, width, height);
    }

    public static (int Width, int Height) Largest16By9(double width, double height)
    {
        var w = Math.Min(width, height * 16 / 9);
        var h = w * 9 / 16;
        return (Math.Max(MinWidth, (int)Math.Floor(w)), Math.Max(MinHeight, (int)Math.Floor(h)));
    }

    static ScreenRect Centred(ScreenRect work, int width, int height) =>
        new(work.X + (work.Width - width) / 2, work.Y + (work.Height - height) / 2, width, height);
}
