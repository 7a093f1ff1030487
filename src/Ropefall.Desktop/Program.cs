using Ropefall.Platform.Content;

namespace Ropefall.Desktop;

public static class Program
{
    /// <summary>The game's version, from the project (Directory.Build.props).</summary>
    public static string Version => typeof(Program).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "unknown";

    public static int Main(string[] args)
    {
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"ropefall: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.ShowVersion)
        {
            Console.WriteLine($"ropefall {Version}");
            return 0;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        var content = ContentLocator.Find();
        if (content is null)
        {
            Console.Error.WriteLine("ropefall: the content folder is missing (looked beside the program and above the working folder; set ROPEFALL_CONTENT)");
            return 1;
        }
        if (cl.FormatFiles is not null) return FormatCommand.Run(cl.FormatFiles, FormatCommand.SourceContent() ?? content);
        if (cl.CheckWorker is { } worker) return LevelCheckCommand.RunWorker(worker.Level, worker.Output, cl.Plans, content);
        if (cl.CheckLevels is not null) return LevelCheckCommand.Run(cl.CheckLevels, cl.Plans, content);
        if (cl.Headless) return HeadlessRunner.Run(cl, content);
        var problem = DisplayCheck.Problem();
        if (problem is not null)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        return DesktopHost.Run(cl, content);
    }
}
