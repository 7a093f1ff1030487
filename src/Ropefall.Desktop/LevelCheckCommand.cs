/*
 * Plays levels through LevelChecker and reports the broken rules as console text and an exit code.
 * Run turns its arguments into targets, starts one child process of this program for each, and
 * stores every outcome under its target's index, so the table and the problem list keep target
 * order whichever child finishes first. A child enters at RunWorker, checks a single level and
 * leaves JSON in a file whose path the parent chose. Run returns 2 when the targets cannot be
 * worked out, 1 when there are none or a problem was found, else 0.
 */
using System.Diagnostics;
using System.Text.Json;
using Ropefall.Game.level;

namespace Ropefall.Desktop;

/// <summary>
/// --check-levels: plays each level headless (see <see cref="LevelChecker"/>) and prints one row
/// per level. The game's components share static slots, so levels run in parallel as worker
/// processes of this same program (--check-worker), as many at once as there are cores; each
/// prints its row's figures to a file that this process reads back.
/// </summary>
internal static class LevelCheckCommand
{
    /// <summary>
    /// TempRoot is set only for a level given as a file; it then equals ContentRoot, and Run
    /// deletes that folder once the workers are done.
    /// </summary>
    private sealed record Target(string Label, int Level, string ContentRoot, string? TempRoot);

    public static int Run(IReadOnlyList<string> items, int plans, string contentRoot)
    {
        List<Target> targets;
        try
        {
            targets = Targets(items, contentRoot);
        }
        catch (Exception e) when (e is UsageException or IOException)
        {
            Console.Error.WriteLine($"ropefall: {e.Message}");
            return 2;
        }
        if (targets.Count == 0)
        {
            Console.Error.WriteLine("ropefall: no levels to check");
            return 1;
        }
        Console.WriteLine($"checking {targets.Count} level{(targets.Count == 1 ? "" : "s")}, {plans} random plans each, {Math.Min(targets.Count, Environment.ProcessorCount)} at a time");
        var clock = Stopwatch.StartNew();
        // Each iteration writes only its own index, so the two arrays need no lock. The gate
        // covers the counter together with its line, which keeps the printed [1/n], [2/n] in
        // order.
        var results = new LevelCheckResult?[targets.Count];
        var errors = new string?[targets.Count];
        int finished = 0;
        var gate = new object();
        Parallel.For(0, targets.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            var (result, error) = RunWorkerProcess(targets[i], plans);
            results[i] = result;
            errors[i] = error;
            lock (gate)
            {
                finished++;
                var what = result is null ? "FAILED: " + error : $"{result.Solution}, random wins {result.PlansWon}/{result.Plans}, {result.WallSeconds:0.0} s";
                Console.WriteLine($"[{finished}/{targets.Count}] {targets[i].Label}: {what}");
            }
        });
        // Deleting has to wait for the whole loop, since a worker reads its level from this
        // folder. An IOException leaves the folder behind without failing the check.
        foreach (var t in targets)
            if (t.TempRoot is not null) try { Directory.Delete(t.TempRoot, true); } catch (IOException) { }

        var done = results.Where(r => r is not null).Select(r => r!).ToList();
        Console.WriteLine();
        Console.Write(Table(targets, results));
        var problems = new List<string>();
        for (int i = 0; i < targets.Count; i++)
        {
            // A worker that failed counts as a problem too, so the exit code is 1 even when every
            // finished level keeps the rules.
            if (errors[i] is { } e) problems.Add($"{targets[i].Label}: the check did not finish: {e}");
            else foreach (var p in results[i]!.Problems) problems.Add($"{targets[i].Label}: {p}");
        }
        // These rules look at the results as a set, and see only the levels that finished.
        problems.AddRange(LevelChecker.SetProblems(done));
        Console.WriteLine();
        Console.WriteLine(Trend(done));
        Console.WriteLine($"checked in {clock.Elapsed.TotalSeconds:0.0} s");
        if (problems.Count == 0)
        {
            Console.WriteLine("every rule holds");
            return 0;
        }
        Console.WriteLine($"{problems.Count} rule{(problems.Count == 1 ? "" : "s")} broken:");
        foreach (var p in problems) Console.WriteLine("  " + p);
        return 1;
    }

    /// <summary>--check-worker: checks one level and writes its result as JSON.</summary>
    public static int RunWorker(string level, string output, int plans, string contentRoot)
    {
        // Levels count from 1, so "0", "-3" and "abc" end here with 2, before anything is played.
        if (!int.TryParse(level, out var n) || n < 1)
        {
            Console.Error.WriteLine($"ropefall: --check-worker takes a level number, not \"{level}\"");
            return 2;
        }
        try
        {
            var result = LevelChecker.Check(contentRoot, n, new LevelCheckOptions { Plans = plans });
            // Written only after the check has ended; the parent wants both exit code 0 and this
            // file.
            File.WriteAllText(output, JsonSerializer.Serialize(result));
            return 0;
        }
        catch (Platform.Content.SceneFileException e)
        {
            Console.Error.WriteLine($"ropefall: {e.Message}");
            return 1;
        }
    }

    /// <summary>Level numbers, level files, or (none named) every level of the content.</summary>
    private static List<Target> Targets(IReadOnlyList<string> items, string contentRoot)
    {
        var levels = LevelFiles(contentRoot);
        // A level's number is its place in the sorted list, not the digits in its name: with
        // level01.json and level03.json alone, the latter is level 2.
        if (items.Count == 0) return levels.Select((_, i) => new Target($"level {i + 1}", i + 1, contentRoot, null)).ToList();
        var list = new List<Target>();
        foreach (var item in items)
        {
            // Numbers are tried first, so a file named just "7" would be taken as level 7.
            if (int.TryParse(item, out var n))
            {
                if (n > levels.Count) throw new UsageException($"there is no level {n} (the game holds {levels.Count})");
                list.Add(new Target($"level {n}", n, contentRoot, null));
                continue;
            }
            if (!File.Exists(item)) throw new UsageException($"no level file \"{item}\"");
            // The level is played as number 1 of its own content folder, which is passed twice: as
            // the root to play from and as the folder to delete.
            var temp = Game.editor.LevelStore.ContentWithOnly(item, contentRoot);
            list.Add(new Target(Path.GetFileName(item), 1, temp, temp));
        }
        return list;
    }

    /// <summary>The level files of the game scene, in the order the game holds them.</summary>
    public static List<string> LevelFiles(string contentRoot) =>
        Directory.GetFiles(Path.Combine(contentRoot, "levels"), "level??.json").Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// Returns a result or an error text. The exceptions caught below become text, so one failed
    /// child does not stop the parallel loop in Run.
    /// </summary>
    private static (LevelCheckResult?, string?) RunWorkerProcess(Target t, int plans)
    {
        // The GUID keeps workers running at the same time from writing to one file.
        var output = Path.Combine(Path.GetTempPath(), "ropefall-check-" + Guid.NewGuid().ToString("N") + ".json");
        var start = new ProcessStartInfo { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        var self = Environment.ProcessPath ?? "dotnet";
        start.FileName = self;
        // Started through the dotnet host, the process path is dotnet itself, so the assembly must
        // be the first argument, ahead of --check-worker.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(LevelCheckCommand).Assembly.Location);
        foreach (var a in new[] { "--check-worker", t.Level.ToString(), output, "--plans", plans.ToString() }) start.ArgumentList.Add(a);
        start.Environment["ROPEFALL_CONTENT"] = t.ContentRoot;
        try
        {
            using var p = Process.Start(start)!;
            // Both pipes must be drained at once: a child blocks when a pipe nobody reads is full,
            // and the parent would then wait forever. The standard output is thrown away; the
            // error text goes into the failure message.
            var stderr = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0 || !File.Exists(output)) return (null, $"exit code {p.ExitCode}: {stderr.Result.Trim()}");
            return (JsonSerializer.Deserialize<LevelCheckResult>(File.ReadAllText(output)), null);
        }
        catch (Exception e) when (e is IOException or JsonException or System.ComponentModel.Win32Exception)
        {
            return (null, e.Message);
        }
        finally
        {
            try { File.Delete(output); } catch (IOException) { }
        }
    }

    private static string Table(IReadOnlyList<Target> targets, LevelCheckResult?[] results)
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendLine($"{"level",-16} {"name",-18} {"solution",-8} {"losing",-7} {"idle",-7} {"sweep .1",-8} {"sweep .5",-8} {"random wins",-14} {"window",-7} {"time",5}  note");
        for (int i = 0; i < targets.Count; i++)
        {
            var r = results[i];
            if (r is null)
            {
                sb.AppendLine($"{targets[i].Label,-16} (did not finish)");
                continue;
            }
            // The window is shown only for a solution that won. One that reaches the cap gets "≥",
            // as the true value may be larger; 1e-9 absorbs rounding. Reading the cap from default
            // options works because RunWorker sets nothing but Plans.
            var window = r.Solution != "won" ? "-" : (r.Window >= new LevelCheckOptions().SlackCap - 1e-9 ? "≥" : "") + r.Window.ToString("0.00");
            var share = $"{r.PlansWon}/{r.Plans} {r.WinShare * 100,3:0}%";
            var note = (r.TestsTiming ? "[timing] " : "") + r.Note;
            sb.AppendLine($"{targets[i].Label,-16} {Clip(r.Caption, 18),-18} {r.Solution,-8} {r.Losing,-7} {r.Idle,-7} {r.Sweep01,-8} {r.Sweep05,-8} {share,-14} {window,-7} {r.WallSeconds,4:0}s  {note}");
        }
        return sb.ToString();
    }

    /// <summary>Whether the random win share falls as the levels go on (a rank correlation).</summary>
    private static string Trend(List<LevelCheckResult> results)
    {
        // Two levels would always give -1, 0 or 1, which says nothing about a trend.
        if (results.Count < 3) return "difficulty trend: too few levels to tell";
        var order = results.OrderBy(r => r.Level).ToList();
        double rho = Spearman(order.Select(r => (double)r.Level).ToList(), order.Select(r => r.WinShare).ToList());
        var rises = new List<string>();
        // Only a rise of more than five percentage points is listed: 0.30 to 0.34 is passed over,
        // 0.30 to 0.40 is named.
        for (int i = 1; i < order.Count; i++)
            if (order[i].WinShare > order[i - 1].WinShare + 0.05) rises.Add($"{order[i - 1].Level}→{order[i].Level}");
        return $"difficulty trend: rank correlation of level number and random win share {rho:0.00} (negative: later levels are harder)" +
               (rises.Count > 0 ? $"; easier than the level before: {string.Join(", ", rises)}" : "");
    }

    /// <summary>
    /// Correlates the ranks instead of the values: 1 when both lists rise together, -1 when one
    /// falls as the other rises. The lists must be equally long and not empty.
    /// </summary>
    private static double Spearman(List<double> a, List<double> b)
    {
        static double[] Ranks(List<double> v)
        {
            var idx = Enumerable.Range(0, v.Count).OrderBy(i => v[i]).ToArray();
            var r = new double[v.Count];
            for (int i = 0; i < idx.Length;)
            {
                // Equal values share the mean of the places they fill, so input order cannot sway
                // the result: 0.5, 0.2, 0.5 gets ranks 1.5, 0, 1.5.
                int j = i;
                while (j + 1 < idx.Length && v[idx[j + 1]] == v[idx[i]]) j++;
                for (int k = i; k <= j; k++) r[idx[k]] = (i + j) / 2.0;
                i = j + 1;
            }
            return r;
        }
        var ra = Ranks(a);
        var rb = Ranks(b);
        double ma = ra.Average(), mb = rb.Average();
        double cov = 0, va = 0, vb = 0;
        for (int i = 0; i < ra.Length; i++)
        {
            cov += (ra[i] - ma) * (rb[i] - mb);
            va += (ra[i] - ma) * (ra[i] - ma);
            vb += (rb[i] - mb) * (rb[i] - mb);
        }
        // When all values of one list are equal its variance is 0, and the division would give
        // NaN; 0 reads as no trend.
        return va == 0 || vb == 0 ? 0 : cov / Math.Sqrt(va * vb);
    }

    /// <summary>
    /// The ellipsis counts towards n: at 18, a caption of 20 characters keeps 17. Column widths in
    /// the table pad but never cut, so a long caption would push its row out of line.
    /// </summary>
    private static string Clip(string s, int n) => s.Length <= n ? s : s[..(n - 1)] + "…";
}
