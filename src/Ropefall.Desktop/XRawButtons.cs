using System.Runtime.InteropServices;

namespace Ropefall.Desktop;

/// <summary>
/// The mouse buttons as the X server sends them, press by press. The window library keeps only
/// each button's state at the moment it polls, once a frame, so a click whose press and release
/// both fall between two polls (a quick tap, a touchpad click at a low frame rate) leaves no
/// trace there. The X input extension's raw button events are queued by the server for every
/// press and release, on a connection of our own, and never reordered or merged; the frame
/// reads them to catch those clicks. Linux with X only; elsewhere, or when the extension is
/// missing, it stays silent (<see cref="Available"/> false).
/// </summary>
internal sealed unsafe class XRawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    private nint _display;
    private readonly int _opcode;
    private readonly int[] _presses = new int[3], _releases = new int[3];

    public XRawButtons()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is null) return;
        try
        {
            _display = XOpenDisplay(null);
            if (_display == 0) return;
            // 2.1 or later: raw events reach us even while the window holds the implicit grab of a press.
            int major = 2, minor = 2;
            if (XQueryExtension(_display, "XInputExtension", out _opcode, out _, out _) == 0 || XIQueryVersion(_display, ref major, ref minor) != 0)
            {
                Dispose();
                return;
            }
            byte* bits = stackalloc byte[4];
            bits[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
            bits[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            // Without the selection no raw event arrives and the clicks are read from raylib alone.
            _ = XISelectEvents(_display, XDefaultRootWindow(_display), &mask, 1);
            _ = XFlush(_display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _display = 0;
        }
    }

    public bool Available => _display != 0;

    /// <summary>Reads every press and release since the last call; button 0 primary, 1
    /// secondary, 2 middle.</summary>
    public void Drain()
    {
        Array.Clear(_presses);
        Array.Clear(_releases);
        if (_display == 0) return;
        var ev = stackalloc byte[192]; // XEvent: a union of 24 longs
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != _opcode || XGetEventData(_display, cookie) == 0) continue;
            if (cookie->evtype is XI_RawButtonPress or XI_RawButtonRelease)
            {
                int index = ((XIRawEventHead*)cookie->data)->detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (index >= 0) (cookie->evtype == XI_RawButtonPress ? _presses : _releases)[index]++;
            }
            XFreeEventData(_display, cookie);
        }
    }

    /// <summary>True when the pointer is in the screen rectangle given (the window), asked of the
    /// server itself: the window library's own idea of it needs a window manager's help.</summary>
    public bool PointerIn(int x, int y, int width, int height)
    {
        if (_display == 0) return false;
        if (XQueryPointer(_display, XDefaultRootWindow(_display), out _, out _, out int px, out int py, out _, out _, out _) == 0) return false;
        return px >= x && py >= y && px < x + width && py < y + height;
    }

    /// <summary>True when the last <see cref="Drain"/> saw <paramref name="button"/> both pressed
    /// and released.</summary>
    public bool Clicked(int button) => _presses[button] > 0 && _releases[button] > 0;

    public void Dispose()
    {
        if (_display == 0) return;
        _ = XCloseDisplay(_display);
        _display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type; public nuint serial; public int send_event; public nint display;
        public int extension; public int evtype; public uint cookie; public void* data;
    }

    // The head of XIRawEvent, up to the button number.
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEventHead
    {
        public int type; public nuint serial; public int send_event; public nint display;
        public int extension; public int evtype; public nuint time; public int deviceid; public int sourceid; public int detail;
    }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    [DllImport(X11)] private static extern nint XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(nint display);
    [DllImport(X11)] private static extern int XNextEvent(nint display, void* ev);
    [DllImport(X11)] private static extern int XFlush(nint display);
    [DllImport(X11)] private static extern int XQueryPointer(nint display, nint window, out nint root, out nint child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport(X11)] private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(Xi)] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
