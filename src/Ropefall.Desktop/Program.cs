using Ropefall.Platform.Content;

namespace Ropefall.Desktop;

public static class Program
{
    /// <summary>The game's version, from the project (Directory.Build.props).</summary>
    public static string Version => typeof(Program).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "unknown";

    /// <summary>Exit codes: 0 done, 1 a broken file or a failure while running, 2 a bad command
    /// line, 70 a fault of the program itself (one line here, the details in the log).</summary>
    public static int Main(string[] args)
    {
        // A fault on another thread (a sound worker) gets the same one line instead of a trace.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is not Exception fault) return;
            CrashReport.Tell(fault);
            Environment.Exit(70);
        };
        try
        {
            return Run(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"ropefall: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        catch (SceneFileException e)
        {
            Console.Error.WriteLine($"ropefall: {e.Message}");
            return 1;
        }
        catch (Exception e)
        {
            CrashReport.Tell(e);
            return 70;
        }
    }

    private static int Run(string[] args)
    {
        var cl = CommandLine.Parse(args);
        if (cl.ShowVersion)
        {
            Console.WriteLine($"ropefall {Version}");
            return 0;
        }
        if (cl.ExportSounds is not null) return ExportSounds(cl.ExportSounds);
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        var content = ContentLocator.Locate(out var problem);
        if (content is null)
        {
            Console.Error.WriteLine($"ropefall: {problem}");
            return 1;
        }
        if (cl.FormatFiles is not null) return FormatCommand.Run(cl.FormatFiles, FormatCommand.SourceContent() ?? content);
        if (cl.CheckWorker is { } worker) return LevelCheckCommand.RunWorker(worker.Level, worker.Output, cl.Plans, content);
        if (cl.CheckLevels is not null) return LevelCheckCommand.Run(cl.CheckLevels, cl.Plans, content);
        // The window checks for a display itself, after the values it was given.
        return cl.Headless ? HeadlessRunner.Run(cl, content) : DesktopHost.Run(cl, content);
    }

    private static int ExportSounds(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var sounds = Ropefall.Game.GameComponents.Sounds;
            int n = 0;
            foreach (var name in sounds.Names)
            {
                var clip = sounds.Get(name);
                if (clip.Samples is null) continue;
                Ropefall.Platform.Audio.WavFile.Write(clip, Path.Combine(folder, name + ".wav"));
                Console.WriteLine($"{name}.wav  {clip.Length:0.0} s");
                n++;
            }
            Console.WriteLine($"ropefall: wrote {n} sounds to {Path.GetFullPath(folder)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"ropefall: cannot write the sounds to {folder}: {e.Message}");
            return 1;
        }
    }
}
