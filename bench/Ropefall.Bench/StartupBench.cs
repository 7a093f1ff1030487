/*
 * Times start-up by publishing three builds of the desktop project into a temp folder and running
 * child processes of each. Run publishes first, then goes round the builds in turn, so a slow
 * spell of the machine is spread over them, and collects the times in lists keyed by build name.
 * Time measures a process from its start to its exit, while FirstFrame takes its number from the
 * log the game writes. The table shows medians, followed by ratios against the plain build.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Ropefall.Platform.Content;

namespace Ropefall.Bench;

/// <summary>
/// Whole processes of the game, side by side in one run: a plain published build, a ReadyToRun
/// one, and a self-contained one compiled ahead of time together with the runtime's own
/// libraries (all made here with `dotnet publish`). For each, interleaved run by run:
/// `--help`, a headless play of level 1 (a 10 s level, from its solution script), and with a
/// display, launch to the first drawn frame (the time the game logs for it) in a screenshot run.
/// </summary>
public static partial class StartupBench
{
    private const int Runs = 11;

    public static void Run()
    {
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found");
        var root = Path.GetDirectoryName(content)!;
        var project = Path.Combine(root, "src", "Ropefall.Desktop");
        var outDir = Path.Combine(Path.GetTempPath(), "ropefall-startup-bench");
        var builds = new (string Name, string Dir)[]
        {
            ("plain", Publish(project, Path.Combine(outDir, "plain"), Build.Plain)),
            ("ReadyToRun", Publish(project, Path.Combine(outDir, "r2r"), Build.ReadyToRun)),
            ("composite", Publish(project, Path.Combine(outDir, "composite"), Build.Composite)),
        };
        bool window = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
        var state = Path.Combine(outDir, "state");
        // The tuples hold references to lists, so adding through times[name] fills the stored
        // lists although the tuple itself comes back as a copy.
        var times = builds.ToDictionary(b => b.Name, _ => (Help: new List<double>(), Level: new List<double>(), Frame: new List<double>()));
        // One round more than Runs: round 0 is timed but dropped, which leaves 11 samples in each
        // list.
        for (int i = 0; i < Runs + 1; i++)
        {
            foreach (var (name, dir) in builds)
            {
                var exe = Path.Combine(dir, "ropefall");
                var help = Time(exe, dir, state, "--help");
                var level = Time(exe, dir, state, "--headless", "--level", "1", "--input", Path.Combine(content, "levels", "level01.solution.json"),
                    "--report", Path.Combine(outDir, "report.json"), "--prefs", Path.Combine(outDir, "prefs"));
                // Without a display the NaN is still added to the list, and the table prints "no
                // display" in place of a median.
                double frame = window ? FirstFrame(exe, dir, state, outDir) : double.NaN;
                if (i == 0) continue; // the first round warms the disk cache
                times[name].Help.Add(help);
                times[name].Level.Add(level);
                times[name].Frame.Add(frame);
            }
        }
        Console.WriteLine($"start-up, whole processes, medians of {Runs} interleaved runs, ms (the machine is shared):");
        Console.WriteLine($"{"build",-11} {"--help",8} {"level 1 headless",17} {"level - help",13} {"first frame",12}");
        foreach (var (name, _) in builds)
        {
            var t = times[name];
            double h = Median(t.Help), l = Median(t.Level);
            // Subtracting the medians takes off what a bare process start costs: 60 ms for --help
            // and 400 ms for the level show 340.
            Console.WriteLine($"{name,-11} {h,8:0} {l,17:0} {l - h,13:0} {(window ? $"{Median(t.Frame):0}" : "no display"),12}");
        }
        // Below 1 means faster than plain: 300 ms against 400 ms prints 0.75.
        double ratio = Median(times["ReadyToRun"].Level) / Median(times["plain"].Level);
        double composite = Median(times["composite"].Level) / Median(times["plain"].Level);
        Console.WriteLine($"(level 1 headless against plain: ReadyToRun {ratio:0.00}, composite {composite:0.00}; composite: self-contained, compiled ahead of time " +
                          "with the runtime's libraries; first frame: the game's own log line, launch to the splash frame)");
    }

    private enum Build { Plain, ReadyToRun, Composite }

    private static string Publish(string project, string output, Build build)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Each build keeps its intermediate files under its own output folder, so none picks up
        // another's; MSBuild expects that path to end in a slash. Composite sets both ReadyToRun
        // switches and is the only self-contained build.
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", build == Build.Composite ? "true" : "false", "-o", output,
                     $"-p:PublishReadyToRun={(build == Build.Plain ? "false" : "true")}", $"-p:PublishReadyToRunComposite={(build == Build.Composite ? "true" : "false")}",
                     "-p:IntermediateOutputPath=" + Path.Combine(output, "obj") + "/" })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var text = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("publish failed:\n" + text);
        return output;
    }

    private static double Time(string exe, string dir, string state, params string[] args)
    {
        var info = Start(exe, dir, state, args);
        var t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(info)!;
        // Drained before the wait, since a child that fills the pipe would block and never exit.
        // The time thus covers process creation, all the output and the exit.
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static double FirstFrame(string exe, string dir, string state, string outDir)
    {
        var log = Path.Combine(state, "ropefall", "ropefall.log");
        // The old log goes first, so a match can only come from this run; with no log or no
        // matching line the result is NaN.
        if (File.Exists(log)) File.Delete(log);
        Time(exe, dir, state, "--screenshot", Path.Combine(outDir, "first.png"), "--frames", "1", "--prefs", Path.Combine(outDir, "prefs"));
        var m = File.Exists(log) ? FirstFrameLine().Match(File.ReadAllText(log)) : Match.Empty;
        return m.Success ? double.Parse(m.Groups[1].Value) : double.NaN;
    }

    private static ProcessStartInfo Start(string exe, string dir, string state, string[] args)
    {
        var info = new ProcessStartInfo(exe) { WorkingDirectory = dir, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        // Sends the child's log under the state folder, where FirstFrame looks for it.
        info.Environment["XDG_STATE_HOME"] = state;
        // The game's own runtime settings, not this benchmark's.
        info.Environment.Remove("DOTNET_TieredCompilation");
        return info;
    }

    private static double Median(List<double> xs)
    {
        // Sorts a copy and takes the middle: a[5], the sixth smallest, of 11 samples. An even
        // count gives the upper of the two middle values.
        var a = xs.Order().ToArray();
        return a.Length == 0 ? double.NaN : a[a.Length / 2];
    }

    [GeneratedRegex(@"first frame drawn (\d+) ms after launch")]
    private static partial Regex FirstFrameLine();
}
