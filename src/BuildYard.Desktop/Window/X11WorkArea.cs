/*
 * Asks the X server for the usable part of the default screen over a connection the caller opened
 * and still owns. Null means X could not be asked at all: another system, no display, or no usable
 * libX11. Once the screen size is known, a missing, malformed or empty work area gives the whole
 * screen instead.
 */
using System.Runtime.InteropServices;

namespace BuildYard.Desktop.Window;

/// <summary>
/// The desktop's work area as the window manager publishes it (_NET_WORKAREA on the root window: the
/// screen less panels and docks), else the whole X screen. Read through the display check's connection,
/// before the window opens.
/// </summary>
public static unsafe partial class X11WorkArea
{
    public static ScreenRect? Read(IntPtr display)
    {
        if (!OperatingSystem.IsLinux() || display == IntPtr.Zero) return null;
        try
        {
            var screen = XDefaultScreen(display);
            var whole = new ScreenRect(0, 0, XDisplayWidth(display, screen), XDisplayHeight(display, screen));
            var root = XRootWindow(display, screen);
            // The final 1 looks the name up without creating it, so 0 means no client has ever
            // named this property on the server.
            var atom = XInternAtom(display, "_NET_WORKAREA", 1);
            if (atom == 0) return whole;
            const nint XaCardinal = 6;
            // Offset and length count 32-bit units, so 0 and 4 fetch one x, y, width and height. A
            // result of 0 is Success.
            if (XGetWindowProperty(display, root, atom, 0, 4, 0, XaCardinal, out _, out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero)
                return whole;
            try
            {
                // A property of another type also returns Success, but with no items, so this must
                // come before the pointer is read.
                if (format != 32 || items < 4) return whole;
                // Format 32 comes as C longs.
                var values = (nint*)data;
                var area = new ScreenRect((int)values[0], (int)values[1], (int)values[2], (int)values[3]);
                // Clipped, so the result does not reach past the screen.
                return area.Width > 0 && area.Height > 0 ? whole.Intersect(area) : whole;
            }
            finally { XFree(data); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6")] private static partial int XDefaultScreen(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XDisplayWidth(IntPtr display, int screen);
    [LibraryImport("libX11.so.6")] private static partial int XDisplayHeight(IntPtr display, int screen);
    [LibraryImport("libX11.so.6")] private static partial nint XRootWindow(IntPtr display, int screen);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial nint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, nint window, nint property, nint offset, nint length, int delete, nint type,
        out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);
    [LibraryImport("libX11.so.6")] private static partial int XFree(IntPtr data);
}
