using System.Runtime.InteropServices;

namespace BuildYard.Desktop.Hosting;

/// <summary>
/// When the X server goes away (killed, the session ended, the connection lost), Xlib calls its I/O
/// error handler and then ends the process with exit code 1; nothing of the game runs after that. This
/// handler logs the cause and saves progress first. Other systems (and Wayland) have no such hook; there
/// the window library reports a closed window and the game ends through its usual way out.
/// </summary>
public static partial class DisplayLossGuard
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int IoErrorHandler(IntPtr display);

    // Kept alive for as long as the process: Xlib holds only the function pointer.
    static IoErrorHandler? handler;
    static Action<string>? onLost;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(IntPtr handler);

    /// <summary>Installs the handler (once the window is open); false where there is no Xlib to hook.</summary>
    public static bool Install(Action<string> lost)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) return false;
        onLost = lost;
        handler ??= _ =>
        {
            try { onLost?.Invoke($"the connection to the X display {Environment.GetEnvironmentVariable("DISPLAY")} was lost"); }
            catch (Exception) { /* Xlib ends the process whatever happens here */ }
            return 0;
        };
        try
        {
            XSetIOErrorHandler(Marshal.GetFunctionPointerForDelegate(handler));
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
