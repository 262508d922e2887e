using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using BuildYard.Desktop.Window;

namespace BuildYard.Desktop.Tests.Executable;

/// <summary>
/// The game running in a window on an X display, driven the way a person would: real pointer events
/// through xdotool (presses of about 100 ms, slides in small moves), the window manager's close request,
/// signals, and the window destroyed under it.
/// Its waits are real time: the game is another process, and a person's presses and slides take time.
/// </summary>
public sealed class RunningGame : IDisposable
{
    readonly Process process;
    readonly string display;

    RunningGame(Process process, string display, string data)
    {
        this.process = process;
        this.display = display;
        Data = data;
    }

    public string Data { get; }
    public string LogPath => Path.Combine(Data, "buildyard.log");
    public string SettingsPath => Path.Combine(Data, "config", "settings.json");
    public string ProgressPath => Path.Combine(Data, "progress.json");
    public bool HasExited => process.HasExited;
    public int ExitCode => process.ExitCode;
    public string Error { get; private set; } = "";

    public static RunningGame Start(string display, string data, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "BuildYard.dll"), "--data-dir", data }.Concat(args)) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        var game = new RunningGame(Process.Start(start)!, display, data);
        game.process.OutputDataReceived += (_, _) => { };
        game.process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (game.process) game.Error += e.Data + "\n"; };
        game.process.BeginOutputReadLine();
        game.process.BeginErrorReadLine();
        game.WaitForLog("First frame drawn");
        // The window is drawn; a moment more and it takes the pointer too (mapped, placed, entered).
        Thread.Sleep(700);
        return game;
    }

    public string Log()
    {
        if (!File.Exists(LogPath)) return "";
        using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    public void WaitForLog(string text, int seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!Log().Contains(text) && !process.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(100);
        Assert.True(Log().Contains(text), $"no '{text}' in the log\n{Log()}\n{Error}");
    }

    public int WaitForExit(int seconds = 30)
    {
        Assert.True(process.WaitForExit(seconds * 1000), $"the game did not end within {seconds} s\n{Log()}");
        process.WaitForExit();
        return process.ExitCode;
    }

    string Xdo(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var xdo = Process.Start(start)!;
        var output = xdo.StandardOutput.ReadToEnd();
        xdo.WaitForExit();
        return output;
    }

    /// <summary>The game's own window (the one mapped, of this process).</summary>
    public string WindowId
    {
        get
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (true)
            {
                var ids = Xdo("search", "--onlyvisible", "--pid", process.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (ids.Length > 0) return ids[0];
                Assert.True(DateTime.UtcNow < deadline, "the game's window is not to be found");
                Thread.Sleep(200);
            }
        }
    }

    /// <summary>Where the window is on the screen and how big.</summary>
    public ScreenRect Window
    {
        get
        {
            var values = Xdo("getwindowgeometry", "--shell", WindowId).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1]));
            return new ScreenRect(values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
        }
    }

    /// <summary>A point of the virtual screen (1920x1080, y up) on the X screen.</summary>
    public (int X, int Y) OnScreen(Vector2 virtualPoint)
    {
        var w = Window;
        var box = Letterbox.Fit(w.Width, w.Height);
        return ((int)(w.X + box.OffsetX + virtualPoint.X * box.Scale), (int)(w.Y + box.OffsetY + (1080 - virtualPoint.Y) * box.Scale));
    }

    public void Hold(Vector2 at, double seconds)
    {
        var (x, y) = OnScreen(at);
        Xdo("mousemove", x.ToString(), y.ToString());
        Thread.Sleep(250);
        Xdo("mousedown", "1");
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        Xdo("mouseup", "1");
        Thread.Sleep(400);
    }

    public void Tap(Vector2 at) => Hold(at, 0.1);

    /// <summary>Moves the pointer over a point of the virtual screen, no button pressed.</summary>
    public void MoveTo(Vector2 at)
    {
        var (x, y) = OnScreen(at);
        Xdo("mousemove", x.ToString(), y.ToString());
        Thread.Sleep(50);
    }

    /// <summary>Turns the mouse wheel one notch toward the user (button 5), or away from them.</summary>
    public void Wheel(bool towardUser = true)
    {
        Xdo("click", towardUser ? "5" : "4");
        Thread.Sleep(250);
    }

    /// <summary>Presses at one point and slides to the other in many small moves.</summary>
    public void Slide(Vector2 from, Vector2 to)
    {
        var (x, y) = OnScreen(from);
        Xdo("mousemove", x.ToString(), y.ToString());
        Thread.Sleep(100);
        Xdo("mousedown", "1");
        for (var i = 1; i <= 20; i++)
        {
            var (px, py) = OnScreen(Vector2.Lerp(from, to, i / 20f));
            Xdo("mousemove", px.ToString(), py.ToString());
            Thread.Sleep(30);
        }
        Xdo("mouseup", "1");
        Thread.Sleep(400);
    }

    public void Key(string key)
    {
        // Through XTEST, like a keyboard, to the window under the pointer; held as long as a finger would.
        Xdo("keydown", key);
        Thread.Sleep(150);
        Xdo("keyup", key);
        Thread.Sleep(400);
    }

    public void Signal(int signal) => Assert.Equal(0, kill(process.Id, signal));

    /// <summary>xdotool's windowclose: the window is destroyed under the game.</summary>
    public void DestroyWindow() => Xdo("windowclose", WindowId);

    /// <summary>What a window manager sends for the title bar's cross or Alt+F4: WM_DELETE_WINDOW.</summary>
    public void RequestClose()
    {
        var window = (nint)ulong.Parse(WindowId);
        var x = XOpenDisplay(display);
        Assert.NotEqual(IntPtr.Zero, x);
        var e = Marshal.AllocHGlobal(24 * IntPtr.Size);
        try
        {
            // XClientMessageEvent inside the 192-byte XEvent: type, serial, send_event, display, window, message_type, format, data.
            for (var i = 0; i < 24; i++) Marshal.WriteIntPtr(e, i * IntPtr.Size, 0);
            Marshal.WriteInt32(e, 0, 33);   // ClientMessage
            Marshal.WriteIntPtr(e, 3 * IntPtr.Size, x);
            Marshal.WriteIntPtr(e, 4 * IntPtr.Size, window);
            Marshal.WriteIntPtr(e, 5 * IntPtr.Size, XInternAtom(x, "WM_PROTOCOLS", 0));
            Marshal.WriteInt32(e, 6 * IntPtr.Size, 32);
            Marshal.WriteIntPtr(e, 7 * IntPtr.Size, XInternAtom(x, "WM_DELETE_WINDOW", 0));
            XSendEvent(x, window, 0, 0, e);
            XFlush(x);
        }
        finally
        {
            Marshal.FreeHGlobal(e);
            XCloseDisplay(x);
        }
        Thread.Sleep(500);
    }

    [DllImport("libc")] static extern int kill(int pid, int signal);
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] static extern nint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XSendEvent(IntPtr display, nint window, int propagate, nint mask, IntPtr e);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
        process.Dispose();
    }
}

/// <summary>An X server of a given screen size, for one test.</summary>
public sealed class OwnXvfb : IDisposable
{
    readonly Process xvfb;

    public OwnXvfb(int width, int height) => (xvfb, Display) = Displays.StartXvfb(Displays.XvfbPath!, width, height);

    public string Display { get; }

    public void Dispose()
    {
        if (!xvfb.HasExited) xvfb.Kill();
        xvfb.WaitForExit(5000);
        xvfb.Dispose();
    }
}

public static class Pointer
{
    /// <summary>Why real pointer events cannot be sent here (no display, or no xdotool), or null.</summary>
    public static string? Missing { get; } = Displays.Missing ?? (!OperatingSystem.IsLinux() ? "xdotool drives X displays only"
        : (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, "xdotool"))) ? null : "xdotool is not installed");

    /// <summary>Why an X server of the test's own cannot be started here, or null.</summary>
    public static string? NoOwnXvfb { get; } = Missing ?? (Displays.XvfbPath is null ? "Xvfb is not installed" : null);
}

/// <summary>A window test that sends real pointer events; skipped, with the reason, where it cannot.</summary>
public sealed class PointerFactAttribute : FactAttribute
{
    public PointerFactAttribute()
    {
        if (Pointer.Missing is { } reason) Skip = reason;
    }
}

public sealed class PointerTheoryAttribute : TheoryAttribute
{
    public PointerTheoryAttribute(bool ownDisplay = false)
    {
        if ((ownDisplay ? Pointer.NoOwnXvfb : Pointer.Missing) is { } reason) Skip = reason;
    }
}
