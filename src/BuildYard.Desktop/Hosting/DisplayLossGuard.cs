using System.Runtime.InteropServices;

namespace BuildYard.Desktop.Hosting;

/// <summary>
/// When the X server goes away (killed, the session ended, the connection lost), Xlib calls its I/O
/// error handler and then ends the process with exit code 1; nothing of the game runs after that. This
/// handler logs the cause and saves progress first. An error of the protocol (the window destroyed under
/// the game: BadDrawable, BadWindow) would end the process the same way through Xlib's default handler;
/// here it is logged, progress is saved, and <see cref="Lost"/> tells the frame loop to stop. Other systems (and Wayland) have no such hook; there
/// the window library reports a closed window and the game ends through its usual way out.
/// </summary>
public static partial class DisplayLossGuard
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int IoErrorHandler(IntPtr display);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int ErrorHandler(IntPtr display, IntPtr errorEvent);

    // Kept alive for as long as the process: Xlib holds only the function pointer.
    static IoErrorHandler? handler;
    static ErrorHandler? errorHandler;
    static int lost;

    /// <summary>True once an X error said the window is gone; the frame loop ends.</summary>
    public static bool Lost => Volatile.Read(ref lost) != 0;
    static Action<string>? onLost;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(IntPtr handler);

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void ExitNow(int status);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XGetErrorText(IntPtr display, int code, byte* buffer, int length);

    static int OnError(IntPtr display, IntPtr errorEvent)
    {
        // The first error is the news; the calls that follow on the dead window fail alike.
        if (Interlocked.Exchange(ref lost, 1) != 0) return 0;
        try { onLost?.Invoke($"{Describe(display, errorEvent)}: the window is gone"); }
        catch (Exception) { /* nothing may escape into Xlib */ }
        return 0;
    }

    /// <summary>The error's code and request, from Xlib's XErrorEvent (type, display, resource, serial, then the codes).</summary>
    static unsafe string Describe(IntPtr display, IntPtr errorEvent)
    {
        var bytes = (byte*)errorEvent;
        var offset = 8 + 3 * IntPtr.Size;
        int code = bytes[offset], request = bytes[offset + 1];
        var text = stackalloc byte[128];
        XGetErrorText(display, code, text, 128);
        return $"X error {System.Text.Encoding.UTF8.GetString(text, new ReadOnlySpan<byte>(text, 128).IndexOf((byte)0) is var n and >= 0 ? n : 0)} (code {code}, request {request})";
    }

    /// <summary>Installs the handler (once the window is open); false where there is no Xlib to hook.</summary>
    public static bool Install(Action<string> lost)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) return false;
        onLost = lost;
        handler ??= _ =>
        {
            try { onLost?.Invoke($"the connection to the X display {Environment.GetEnvironmentVariable("DISPLAY")} was lost"); }
            catch (Exception) { /* Xlib ends the process whatever happens here */ }
            // Xlib would call exit(1) now, whose teardown runs while other threads (the renderer's, the raw
            // button reader) still touch the dead connection and can crash the process on its way out. The
            // log is written and the progress saved: end at once, with the same code.
            ExitNow(1);
            return 0;
        };
        errorHandler ??= OnError;
        try
        {
            XSetIOErrorHandler(Marshal.GetFunctionPointerForDelegate(handler));
            XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(errorHandler));
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
