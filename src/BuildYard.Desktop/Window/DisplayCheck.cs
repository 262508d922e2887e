using System.Runtime.InteropServices;

namespace BuildYard.Desktop.Window;

/// <summary>
/// Whether a window can be opened at all. On Linux the windowing library crashes the process when no X
/// server answers, so ask Xlib first; other systems always have a desktop.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>
    /// The display when one answers, held open until the window has its own connection: an X server left
    /// without clients resets itself, and the window would then wait for that reset (tens of milliseconds
    /// on a virtual display). Null, with the reason, when no window can be opened.
    /// </summary>
    public static DisplayProbe? Open(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return new DisplayProbe(IntPtr.Zero);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set";
            return null;
        }
        try
        {
            var handle = XOpenDisplay(IntPtr.Zero);
            if (handle != IntPtr.Zero) return new DisplayProbe(handle);
            reason = $"no X server answers on DISPLAY={display}";
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return null;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    internal static partial int XCloseDisplay(IntPtr display);
}

/// <summary>The checked display's connection; closing it more than once is harmless.</summary>
public sealed class DisplayProbe(IntPtr display) : IDisposable
{
    IntPtr display = display;

    /// <summary>The open connection (zero once closed, or where there is no X).</summary>
    public IntPtr Handle => display;

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        DisplayCheck.XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
