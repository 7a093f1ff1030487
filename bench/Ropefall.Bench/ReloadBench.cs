using System.Diagnostics;
using System.Text.RegularExpressions;
using Ropefall.Game;
using Ropefall.Game.level;
using Ropefall.Platform.Content;
using Ropefall.Platform.Scenes;

namespace Ropefall.Bench;

/// <summary>
/// Next and Retry reload the game scene, which holds every level: the time of a warm reload
/// (content parsed before), from the load to the end of the first frame of the new scene (the
/// level is set up then), with the shipped levels and with a copy of the content that has 36
/// (the shipped ones repeated); side by side, the same with every level built with the scene
/// (as before levels were built when first played).
/// </summary>
public static partial class ReloadBench
{
    private const int Reloads = 31;

    public static void Run()
    {
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found");
        int shipped = Directory.GetFiles(Path.Combine(content, "levels"), "level??.json").Length;
        var big = WithLevels(content, 36);
        try
        {
            foreach (var putOff in new[] { true, false })
            {
                var how = putOff ? "levels built when played" : "every level built with the scene";
                Measure(content, $"{shipped} levels (shipped), {how}", putOff);
                Measure(big, $"36 levels (the shipped ones repeated), {how}", putOff);
            }
        }
        finally { Directory.Delete(big, true); }
    }

    private static void Measure(string content, string label, bool putOff)
    {
        var source = new ContentSceneSource(content, GameComponents.CreateRegistry());
        source.Cache.PutOffInactive = putOff;
        var sim = LevelPlayBench.HeadlessGame(source, 1);
        var loads = new List<double>();
        var withFrame = new List<double>();
        long bytes = 0;
        for (int i = 0; i < Reloads + 3; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            sim.Load(GameManager.GameSceneName);
            var load = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            sim.Step();
            var all = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i < 3) continue; // the first load parses and compiles; two more settle
            loads.Add(load);
            withFrame.Add(all);
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            sim.Step(30);
        }
        Console.WriteLine($"game scene reload, {label}:\n  median {Median(withFrame):0.00} ms to the end of its first frame " +
                          $"(load alone {Median(loads):0.00} ms; slowest {withFrame.Max():0.00} ms), {bytes / Reloads / 1024.0:0} KB allocated per reload");
    }

    /// <summary>Reloads the game scene <paramref name="reloads"/> times on <paramref name="level"/> (each
    /// played for 30 frames) and prints the medians of the load and of its first frame (the level's
    /// build and start), and the bytes each allocates.</summary>
    public static void Repeat(int reloads, int level)
    {
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found");
        var sim = LevelPlayBench.HeadlessGame(new ContentSceneSource(content, GameComponents.CreateRegistry()), level);
        var loads = new List<double>();
        var frames = new List<double>();
        long loadBytes = 0, frameBytes = 0;
        for (int i = 0; i < reloads + 3; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            sim.Load(GameManager.GameSceneName);
            var t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            sim.Step();
            var t2 = Stopwatch.GetTimestamp();
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            sim.Step(30);
            if (i < 3) continue;
            loads.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            frames.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
            (loadBytes, frameBytes) = (loadBytes + b1 - b0, frameBytes + b2 - b1);
        }
        Console.WriteLine($"level {level}, {reloads} reloads: load median {Median(loads):0.000} ms ({loadBytes / reloads / 1024.0:0} KB), " +
                          $"first frame median {Median(frames):0.000} ms ({frameBytes / reloads / 1024.0:0} KB)");
    }

    /// <summary>A copy of the content folder whose levels are the shipped ones repeated up to <paramref name="count"/>.</summary>
    private static string WithLevels(string content, int count)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ropefall-reload-bench-" + Environment.ProcessId);
        foreach (var file in Directory.GetFiles(content, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir, Path.GetRelativePath(content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, true);
        }
        var levels = Directory.GetFiles(Path.Combine(content, "levels"), "level??.json").Order(StringComparer.Ordinal).ToArray();
        // Numbers the shipped files leave free are filled with copies until there are enough.
        int made = levels.Length;
        for (int n = 1; made < count && n <= 99; n++)
        {
            var to = Path.Combine(dir, "levels", $"level{n:00}.json");
            if (File.Exists(to)) continue;
            var text = File.ReadAllText(levels[made % levels.Length]);
            File.WriteAllText(to, RootName().Replace(text, $"\"name\": \"Level{n}\"", 1));
            made++;
        }
        return dir;
    }

    private static double Median(List<double> xs)
    {
        var a = xs.Order().ToArray();
        return a[a.Length / 2];
    }

    [GeneratedRegex("\"name\": \"Level\\d+\"")]
    private static partial Regex RootName();
}
