namespace Ropefall.Desktop;

/// <summary>A fault of the program: the player gets one line, never a stack trace; the trace
/// goes to crash.txt in the log folder.</summary>
internal static class CrashReport
{
    public static void Tell(Exception e)
    {
        var where = Write(e);
        Console.Error.WriteLine($"ropefall: internal error: {e.GetType().Name}: {e.Message}" + (where is null ? "" : $" (details in {where})"));
    }

    private static string? Write(Exception e)
    {
        try
        {
            var dir = DataFolders.StateDirectory() ?? Path.GetTempPath();
            Directory.CreateDirectory(dir);
            var file = Path.Combine(dir, "crash.txt");
            File.WriteAllText(file, $"{DateTime.UtcNow:u}\n{e}\n");
            return file;
        }
        catch (Exception inner) when (inner is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}
