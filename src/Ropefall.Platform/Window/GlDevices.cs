namespace Ropefall.Platform.Window;

/// <summary>
/// What can be known about the machine's GL before a window is opened. Opening a window is the
/// only sure way to learn which renderer draws it, and opening a second one costs a fifth of a
/// second on a software renderer (its compiler starts again), so the window asks for what the
/// renderer it will most likely get can do and opens again only when a GPU would go without.
/// </summary>
public static class GlDevices
{
    /// <summary>
    /// True when GL on this machine surely draws in software: the GL library is told to
    /// (LIBGL_ALWAYS_SOFTWARE), or <paramref name="devices"/> (the device folder, /dev) holds no
    /// GPU at all: no render or card node under dri/, no vendor driver node (nvidia*, dxg for a
    /// GPU shared with a virtual machine). False when in doubt.
    /// </summary>
    public static bool SurelySoftware(string devices, string? alwaysSoftware)
    {
        if (alwaysSoftware is { } v && (v == "1" || v.Equals("true", StringComparison.OrdinalIgnoreCase) || v.Equals("yes", StringComparison.OrdinalIgnoreCase)))
            return true;
        try
        {
            var dri = Path.Combine(devices, "dri");
            if (Directory.Exists(dri) && Directory.EnumerateFileSystemEntries(dri).Any()) return false;
            if (Directory.EnumerateFileSystemEntries(devices, "nvidia*").Any()) return false;
            if (Path.Exists(Path.Combine(devices, "dxg"))) return false;
            return Directory.Exists(devices);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>This machine's answer (Linux only; elsewhere never sure).</summary>
    public static bool SurelySoftwareHere() =>
        OperatingSystem.IsLinux() && SurelySoftware("/dev", Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE"));

    /// <summary>
    /// Whether a window opened without multisampling must be opened again with it: the guess
    /// said software but a GPU draws after all. The other wrong guess (multisampling asked for,
    /// a software renderer got) is kept: the window library only ever adds to the flags it was
    /// given before a window opens, so a second window would have it too, and cost the time of
    /// opening it for nothing.
    /// </summary>
    public static bool ReopenForMultisampling(bool asked, bool software) => !asked && !software;
}
