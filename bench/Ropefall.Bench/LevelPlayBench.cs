using System.Diagnostics;
using System.Globalization;
using Ropefall.Game;
using Ropefall.Game.level;
using Ropefall.Platform.Audio;
using Ropefall.Platform.Content;
using Ropefall.Platform.Fluid;
using Ropefall.Platform.Frames;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Input;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Preferences;
using Ropefall.Platform.Scenes;

namespace Ropefall.Bench;

/// <summary>
/// Each shipped level played headless from its solution script, the scene load included:
/// simulated seconds per real second (the median of several plays, after a warm-up play of
/// each), with tiered compilation off (this process) and on (a child process of this program,
/// the game's own setting, timed after two untimed passes over the levels so its code has tiered up), and against the engine's floor: the time the
/// engine spends on the level's own bodies (its steps, and re-filing the bodies code moved), plus the particle fluid's
/// solver on levels that pour water (marked "(fluid)"), clocked in further plays of the same script (the game itself never clocks the engine). All plays share one content source, as
/// the game keeps one from load to load: a level's first play parses its files, the rest reuse them.
/// </summary>
public static class LevelPlayBench
{
    private const int Plays = 11;
    private const int TracedPlays = 7;
    public const string ChildCommand = "levels-tiered";

    /// <summary>Levels to play (all when empty).</summary>
    public static HashSet<int> Only { get; set; } = [];

    private readonly record struct Row(int Level, string Result, double Simulated, double Rate, double FloorRate, double Ratio, double LoadMs, bool Fluid,
        double ColdLoadMs = 0, double FloorMs = 0, double[]? PhaseMs = null, double MedianFrameBytes = 0, double MeanFrameBytes = 0,
        double StepRatio = 0, double MoveMs = 0);

    public static void Run()
    {
        var off = PlayAll();
        var on = RunChild();
        Console.WriteLine($"level play, headless, medians of {Plays} plays after a warm-up (the scene load included; the machine is shared, compare within a row):");
        Console.WriteLine($"{"level",-12} {"result",-6} {"sim s",6} {"tiered off",11} {"tiered on",10} {"engine floor",13} {"ours/floor off",15} {"on",6} {"ours/step off",14} {"load ms",8}");
        foreach (var r in off)
        {
            var t = on.FirstOrDefault(x => x.Level == r.Level);
            var name = $"level {r.Level}" + (r.Fluid ? " (fluid)" : "");
            Console.WriteLine($"{name,-12} {r.Result,-6} {r.Simulated,6:0.0} {r.Rate,10:0}x {(t.Level == 0 ? "-" : $"{t.Rate:0}x"),10} {r.FloorRate,12:0}x {r.Ratio,15:0.00} {(t.Level == 0 ? "-" : $"{t.Ratio:0.00}"),6} {r.StepRatio,14:0.00} {r.LoadMs,8:0.00}");
        }
        Console.WriteLine($"(engine floor: the time spent inside the engine, clocked in {TracedPlays} further plays of the same script: its steps, and putting the bodies code moved (kinematic ones) at their poses before each step, plus the fluid solver where marked; ours/floor: the median play against the median floor; ours/step: against the steps alone)");
        Console.WriteLine($"where a play's time goes, tiered off, ms (medians): load, engine floor, then the frame phases (fixed steps without the floor), clocked in {TracedPlays} further plays");
        foreach (var r in off)
            Console.WriteLine($"  level {r.Level}: load {r.LoadMs:0.00} (first {r.ColdLoadMs:0.0}), floor {r.FloorMs:0.0} (moves {r.MoveMs:0.00}), " +
                              string.Join(", ", Enum.GetValues<FramePhase>().Where(f => f != FramePhase.Draw).Select(f => $"{f} {r.PhaseMs![(int)f]:0.00}")) +
                              $"; allocated per frame after the first 60: median {r.MedianFrameBytes:0} B, mean {r.MeanFrameBytes:0} B");
    }

    /// <summary>The child's side: plays every level and prints its rows for the parent.</summary>
    public static void RunAsChild()
    {
        // With tiering on, code starts unoptimised; calls are counted only once no new code has
        // been compiled for a moment, and hot code is then recompiled in the background. Without
        // untimed passes first, the first levels would time the JIT's first tier, not the game as
        // it runs after a minute of play.
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found");
        // At least two passes and three seconds, so that a run of a few short levels tiers up too.
        var warm = Stopwatch.StartNew();
        for (int pass = 0; pass < 2 || warm.Elapsed.TotalSeconds < 3; pass++)
        {
            foreach (var level in LevelsToPlay(content)) Play(content, level);
            Thread.Sleep(500);
        }
        foreach (var r in PlayAll())
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ROW {r.Level} {r.Rate} {r.Ratio}"));
    }

    /// <summary>Plays one level <paramref name="plays"/> times and prints the median rate, for a profiler to watch.</summary>
    public static void Repeat(int level, int plays)
    {
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found");
        var rates = new List<double>();
        for (int i = 0; i < plays; i++)
        {
            var o = Play(content, level);
            rates.Add(o.Simulated / o.Real);
        }
        Console.WriteLine($"level {level}: {plays} plays, median {Median(rates):0}x real time");
    }

    private static List<Row> RunChild()
    {
        var rows = new List<Row>();
        var self = Environment.ProcessPath;
        var dll = typeof(LevelPlayBench).Assembly.Location;
        if (self is null) return rows;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // A `dotnet` host needs the program's path; the program's own launcher does not.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(dll);
        info.ArgumentList.Add(ChildCommand);
        foreach (var n in Only) info.ArgumentList.Add(n.ToString(CultureInfo.InvariantCulture));
        info.Environment["DOTNET_TieredCompilation"] = "1"; // overrides the program's setting
        using var child = Process.Start(info)!;
        while (child.StandardOutput.ReadLine() is { } line)
        {
            var parts = line.Split(' ');
            if (parts.Length != 4 || parts[0] != "ROW") continue;
            rows.Add(new Row(int.Parse(parts[1], CultureInfo.InvariantCulture), "", 0,
                double.Parse(parts[2], CultureInfo.InvariantCulture), 0, double.Parse(parts[3], CultureInfo.InvariantCulture), 0, false));
        }
        child.WaitForExit();
        if (child.ExitCode != 0) Console.WriteLine($"(the tiered run exited with code {child.ExitCode})");
        return rows;
    }

    private static List<Row> PlayAll()
    {
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found");
        var rows = new List<Row>();
        foreach (var level in LevelsToPlay(content))
        {
            var cold = Play(content, level); // warm-up
            var plays = new List<Outcome>();
            for (int i = 0; i < Plays; i++) plays.Add(Play(content, level));
            // The phase clock, the byte count and the engine's own clock run in plays of their
            // own, so that their cost is not counted as the game's in the timed plays above (the
            // game never clocks the engine). A script plays the same steps every time, so these
            // plays' engine time is the timed plays' floor.
            var traced = new List<Outcome>();
            for (int i = 0; i < TracedPlays; i++) traced.Add(Play(content, level, trace: true));
            var p = plays[0];
            double real = Median(plays.Select(x => x.Real)), floor = Median(traced.Select(x => x.Floor)), moves = Median(traced.Select(x => x.Moves));
            rows.Add(new Row(level, p.Result, p.Simulated,
                Median(plays.Select(x => x.Simulated / x.Real)),
                p.Simulated / floor,
                real / floor,
                Median(plays.Select(x => x.Load * 1000)),
                traced[0].Fluid,
                cold.Load * 1000,
                floor * 1000,
                Enum.GetValues<FramePhase>().Select(f => Median(traced.Select(x => x.PhaseMs[(int)f]))).ToArray(),
                Median(traced.Select(x => x.MedianFrameBytes)), Median(traced.Select(x => x.MeanFrameBytes)),
                real / (floor - moves), moves * 1000));
        }
        return rows;
    }

    /// <summary>The levels with a solution script (those asked for, if any). A level's number is
    /// its place among the level files, as the game scene includes them.</summary>
    private static IEnumerable<int> LevelsToPlay(string content)
    {
        var files = Directory.GetFiles(Path.Combine(content, "levels"), "level??.json").Order(StringComparer.Ordinal).ToArray();
        for (int level = 1; level <= files.Length; level++)
            if (File.Exists(ScriptOf(files[level - 1])) && (Only.Count == 0 || Only.Contains(level))) yield return level;
    }

    private static double Median(IEnumerable<double> xs)
    {
        var a = xs.Order().ToArray();
        return a[a.Length / 2];
    }

    private readonly record struct Outcome(string Result, double Simulated, double Real, double Floor, double Load, bool Fluid, double[] PhaseMs,
        double MedianFrameBytes, double MeanFrameBytes, double Moves);

    private static string ScriptOf(string levelFile) => Path.ChangeExtension(levelFile, ".solution.json");

    private static ContentSceneSource? _shared;

    /// <summary>One content source for every play, as the game keeps one from load to load.</summary>
    private static ContentSceneSource Shared(string content) => _shared ??= new ContentSceneSource(content, GameComponents.CreateRegistry());

    /// <summary>The game headless on the shared content, silent, with levels up to
    /// <paramref name="unlocked"/> open, played by <paramref name="script"/> if given.</summary>
    internal static Simulation HeadlessGame(ContentSceneSource content, int unlocked, ScriptedInput? script = null)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(GameManager.UnlockedKey, unlocked);
        return new Simulation(new SimulationOptions
        {
            SharedContent = content, Preferences = prefs, Script = script,
            Services = s => s.Set<IAudioBackend>(new RecordingAudio()),
        });
    }

    private static Outcome Play(string content, int level, bool trace = false)
    {
        var files = Directory.GetFiles(Path.Combine(content, "levels"), "level??.json").Order(StringComparer.Ordinal).ToArray();
        var sim = HeadlessGame(Shared(content), level, ScriptedInput.FromFile(ScriptOf(files[level - 1])));
        PhysicsWorld.ClocksTheEngine = trace;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var phases = new double[Enum.GetValues<FramePhase>().Length];
        long mark = 0;
        var frameBytes = new List<long>();
        long bytesMark = 0;
        if (trace) sim.Loop.PhaseEnded += phase =>
        {
            long now = Stopwatch.GetTimestamp();
            phases[(int)phase] += Stopwatch.GetElapsedTime(mark, now).TotalMilliseconds;
            if (phase == FramePhase.EndOfFrame)
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                frameBytes.Add(bytes - bytesMark);
                bytesMark = bytes;
            }
            mark = Stopwatch.GetTimestamp();
        };
        var t0 = Stopwatch.GetTimestamp();
        var scene = sim.Load(GameManager.GameSceneName);
        var load = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        mark = Stopwatch.GetTimestamp();
        bytesMark = GC.GetAllocatedBytesForCurrentThread();
        sim.Step(2);
        sim.RunUntil(() => GameManager.OnDone, 30);
        sim.RunSeconds(3);
        var real = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        var physics = scene.FindSystem<PhysicsWorld>();
        var moves = physics?.EngineMoveTime.TotalSeconds ?? 0;
        var engine = (physics?.EngineTime.TotalSeconds ?? 0) + moves;
        var fluid = scene.FindSystem<FluidWorld>();
        var solver = fluid?.SolverTime.TotalSeconds ?? 0;
        phases[(int)FramePhase.FixedSteps] -= (engine + solver) * 1000;
        // Bytes a steady frame allocates: the median frame after the first 60 (events allocate, quiet frames should not).
        var steady = frameBytes.Skip(60).Order().ToArray();
        double perFrame = steady.Length > 0 ? steady[steady.Length / 2] : 0;
        return new Outcome(GameManager.instance!.Result, sim.Time.UnscaledTime, real, engine + solver, load, fluid?.SolverSteps > 0, phases, perFrame, steady.Length > 0 ? steady.Average() : 0, moves);
    }
}
