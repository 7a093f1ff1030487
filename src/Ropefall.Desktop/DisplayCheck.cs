using System.Runtime.InteropServices;

namespace Ropefall.Desktop;

/// <summary>Opening a window without a display crashes the native library, so look first.</summary>
internal static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    // NOTE: the connection stays open until the window has its own: an X server that is left with
    // no client resets itself (Xvfb does, unless told -noreset), and a window opened during the
    // reset fails and takes the native library down with it.
    private static IntPtr _held;

    /// <summary>Null when a window can be opened, else the reason in one sentence.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
            return "ropefall needs a display to open its window, and none is set (DISPLAY is empty); run it on a desktop, or without a screen under xvfb-run: xvfb-run -s '-screen 0 1280x720x24' dotnet run --project src/Ropefall.Desktop";
        try
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero)
                return $"ropefall cannot open the display \"{x}\"; check that the X server runs, or run the game under xvfb-run";
            if (_held != IntPtr.Zero) _ = XCloseDisplay(_held);
            _held = d;
            return null;
        }
        catch (DllNotFoundException)
        {
            return "ropefall needs the X11 library (Debian package libx11-6) to open its window";
        }
    }

    /// <summary>Closes the connection <see cref="Problem"/> kept, once the window is open.</summary>
    public static void Release()
    {
        if (_held == IntPtr.Zero) return;
        _ = XCloseDisplay(_held);
        _held = IntPtr.Zero;
    }
}
