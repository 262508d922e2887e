using System.Runtime.InteropServices;

namespace BuildYard.Desktop.Window;

/// <summary>
/// The game reads keys (Escape, F11) but never typed text, yet the windowing library opens the X input
/// method, which parses the locale's whole compose table before the window can open: 5,700 lines for the
/// UTF-8 locales, 20-30 ms of every start. An empty table (Xlib's <c>XCOMPOSEFILE</c>) spares that. Only
/// the process's native environment changes, read by Xlib: .NET's own copy, which the programs the game
/// starts inherit (the browser for a store link, fontconfig), is taken first and keeps the user's.
/// </summary>
public static partial class X11ComposeTable
{
    public const string Variable = "XCOMPOSEFILE";

    /// <summary>Once, first thing at start: before the window opens and before other threads read the environment.</summary>
    public static void LeaveEmpty()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Reading every variable makes .NET keep its own copy from here on.
        _ = Environment.GetEnvironmentVariables();
        try { setenv(Variable, "/dev/null", 1); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
