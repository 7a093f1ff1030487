using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ropefall.Platform.Log;

namespace Ropefall.Desktop;

/// <summary>
/// The native libraries' own messages (the window library's trace log, the sound library's
/// errors when there is no sound card) go to our log file, not to the player's terminal.
/// </summary>
internal static unsafe partial class NativeMessages
{
    // NOTE: the native side holds one callback for the whole process, so the log it writes to is
    // process-wide too; it is set once, before the window opens.
    private static GameLog? _log;
    // Until the log's first line is written, messages wait here: that line names the GL
    // renderer, which the window library reports while it opens the window.
    private static List<(LogLevel, string)>? _held = new();
    private static string? _renderer;

    /// <summary>True when the GL renderer the window got draws in software (Mesa's llvmpipe or
    /// softpipe, as under a virtual X server).</summary>
    public static bool SoftwareRenderer =>
        _renderer is { } r && (r.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || r.Contains("softpipe", StringComparison.OrdinalIgnoreCase) || r.Contains("software", StringComparison.OrdinalIgnoreCase));

    public static void RouteTo(GameLog log)
    {
        _log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnTrace);
        if (!OperatingSystem.IsLinux()) return;
        try { _ = snd_lib_error_set_handler(&OnSoundLibraryError); }
        catch (DllNotFoundException) { } // no sound library installed: nothing will print either
        catch (EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        var log = _log;
        if (log is null) return;
        var message = Logging.GetLogMessage((nint)text, (nint)args);
        var at = message.IndexOf("Renderer:", StringComparison.Ordinal);
        if (at >= 0 && _renderer is null) _renderer = message[(at + 9)..].Trim();
        Write(level >= (int)TraceLogLevel.Warning ? LogLevel.Error : LogLevel.Info, "raylib: " + message);
    }

    private static void Write(LogLevel level, string message)
    {
        if (_held is { } held) held.Add((level, message));
        else _log?.Write(level, message);
    }

    /// <summary>The log's first line: version, date, system and GL renderer; then what the
    /// native libraries said while the window opened.</summary>
    public static void WriteHeader(GameLog log, string version)
    {
        log.Info($"Ropefall {version} · {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC · {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}) · GL renderer: {_renderer ?? "unknown"}");
        var held = _held;
        _held = null;
        if (held is null) return;
        foreach (var (level, message) in held) log.Write(level, message);
    }

    // The handler is variadic in C; taking only the fixed arguments is safe with the C calling
    // convention (the caller cleans up), and the format's arguments are not needed here.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnSoundLibraryError(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        var log = _log;
        if (log is null) return;
        Write(LogLevel.Info, $"alsa: {new string(function)} ({new string(file)}:{line}) error {err}: {new string(format)}");
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
