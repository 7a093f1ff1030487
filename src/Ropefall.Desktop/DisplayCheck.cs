using System.Runtime.InteropServices;

namespace Ropefall.Desktop;

/// <summary>Opening a window without a display crashes the native library, so look first.</summary>
internal static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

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
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "ropefall needs the X11 library (Debian package libx11-6) to open its window";
        }
    }
}
