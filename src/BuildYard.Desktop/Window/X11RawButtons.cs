using System.Numerics;
using System.Runtime.InteropServices;
using BuildYard.Runtime.Input;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Window;

/// <summary>
/// The left button's presses and releases as the X server sees them, for clicks too quick for the window's
/// polls: raylib derives a press from the button's state between two polls, so a click whose press and
/// release arrive within one poll (a touchpad's tap-to-click, a fast finger) is lost there. XInput2 reports
/// every button event as a raw event of its own; this class asks for them on the root window through a
/// connection of its own, reads them each frame, and queues the edges the window did not see. Where there
/// is no X server, no XInput2 or no libXi, <see cref="TryOpen"/> gives null and nothing changes.
/// </summary>
public sealed partial class X11RawButtons : IDisposable
{
    const int LeftButton = 1;
    const int GenericEvent = 35;
    const int XIRawButtonPress = 15;
    const int XIRawButtonRelease = 16;
    const int XIAllMasterDevices = 1;
    // Xlib's event union and the offsets used in it (LP64): a cookie's extension and event type, its data;
    // in the raw event the data points to, the button number.
    const int EventSize = 192;
    const int CookieExtension = 32, CookieEvType = 36, CookieData = 48;
    const int RawEventDetail = 56;

    IntPtr display;
    readonly int opcode;
    readonly IntPtr eventBuffer = Marshal.AllocHGlobal(EventSize);

    X11RawButtons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>The button is down as the raw events tell it (a press taken inside the window, not yet released).</summary>
    public bool Down { get; private set; }

    /// <summary>Opens the raw button events of the X server named by DISPLAY, or null where there are none.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var display = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0) return Close(display);
            // From 2.1 on the server sends raw events also while another client (the window) holds a grab.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) return Close(display);
            if (!SelectRawButtons(display)) return Close(display);
            return new X11RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Close(display);
        }
    }

    static X11RawButtons? Close(IntPtr display)
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
        return null;
    }

    static unsafe bool SelectRawButtons(IntPtr display)
    {
        var bits = stackalloc byte[4];
        bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
        bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = (IntPtr)bits };
        if (XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1) != 0) return false;
        XFlush(display);
        return true;
    }

    /// <summary>
    /// Queues the left button's edges that arrived since the last call, in order, at <paramref name="at"/>
    /// (the pointer does not move within one quick click). <paramref name="reportedDown"/> is what the input
    /// has been told so far: a press the window already reported is not queued twice, and a release waits
    /// while the window still holds the button down. Presses outside the window are not the game's.
    /// </summary>
    public void Queue(InputState input, Vector2 at, ref bool reportedDown)
    {
        if (display == IntPtr.Zero) return;
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            if (Marshal.ReadInt32(eventBuffer) != GenericEvent || Marshal.ReadInt32(eventBuffer, CookieExtension) != opcode) continue;
            if (XGetEventData(display, eventBuffer) == 0) continue;
            var type = Marshal.ReadInt32(eventBuffer, CookieEvType);
            var button = Marshal.ReadInt32(Marshal.ReadIntPtr(eventBuffer, CookieData), RawEventDetail);
            XFreeEventData(display, eventBuffer);
            if (button != LeftButton) continue;
            if (type == XIRawButtonPress && IsCursorOnScreen())
            {
                Down = true;
                if (!reportedDown) input.QueuePress(at);
                reportedDown = true;
            }
            else if (type == XIRawButtonRelease && Down)
            {
                Down = false;
                // The window's own release may come a poll later; the pointer input lets go then.
                if (reportedDown && !IsMouseButtonDown(Raylib_cs.MouseButton.Left))
                {
                    input.QueueRelease(at);
                    reportedDown = false;
                }
            }
        }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
        Marshal.FreeHGlobal(eventBuffer);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, IntPtr eventReturn);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, ref XIEventMask masks, int count);
}
