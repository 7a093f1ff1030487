using System.Diagnostics;
using System.Numerics;
using Ropefall.Game.hero;
using Ropefall.Game.rope;
using Ropefall.Platform.Audio;
using Ropefall.Platform.Content;
using Ropefall.Platform.Frames;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Input;
using Ropefall.Platform.Preferences;
using Ropefall.Platform.Rendering;

namespace Ropefall.Game.level;

/// <summary>
/// Plays a level headless in many ways and reports how it stands against the level rules: its
/// solution wins, its losing script loses, idling 60 s does not win, one press sweeping across
/// every rope (at 0.1 s and at 0.5 s), the share of seeded random cut plans that win, and how far
/// each cut of the solution may move before it stops winning. Plays run one after another on
/// the calling thread (the game's components share static slots).
/// </summary>
public static class LevelChecker
{
    public const double IdleSeconds = 60;
    public const double MinWindow = 0.3;
    private const float FrameDelta = 1f / 60f;

    /// <summary>Checks level <paramref name="level"/> of the game scene in <paramref name="contentRoot"/>.</summary>
    public static LevelCheckResult Check(string contentRoot, int level, LevelCheckOptions? options = null)
    {
        options ??= new LevelCheckOptions();
        var clock = Stopwatch.StartNew();
        var r = new LevelCheckResult { Level = level };
        ReadLevelFile(contentRoot, level, r);
        var solution = LoadScript(contentRoot, level, "solution");
        var losing = LoadScript(contentRoot, level, "losing");
        r.Solution = solution is null ? "missing" : Play(contentRoot, level, solution.Events, null, options.MaxSeconds);
        r.Losing = losing is null ? "missing" : Play(contentRoot, level, losing.Events, null, options.MaxSeconds);
        r.Idle = Play(contentRoot, level, [], null, IdleSeconds, idle: true);
        r.Sweep01 = Play(contentRoot, level, [], new Sweep(0.1), options.MaxSeconds);
        r.Sweep05 = Play(contentRoot, level, [], new Sweep(0.5), options.MaxSeconds);
        var random = new GameRandom(options.Seed * 7919UL + (ulong)level);
        for (int k = 0; k < options.Plans; k++)
        {
            if (Play(contentRoot, level, [], new RandomPlan(((ulong)random.NextUInt() << 32) | random.NextUInt()), options.MaxSeconds) == "won") r.PlansWon++;
            r.Plans++;
        }
        r.Window = solution is not null && r.Solution == "won" ? NarrowestWindow(contentRoot, level, solution, options) : 0;
        r.WallSeconds = clock.Elapsed.TotalSeconds;
        ApplyLevelRules(r);
        return r;
    }

    /// <summary>The rules that one level must keep by itself.</summary>
    public static void ApplyLevelRules(LevelCheckResult r)
    {
        if (r.Solution != "won") r.Problems.Add($"its solution does not win ({r.Solution})");
        if (r.Losing != "lost") r.Problems.Add($"its losing script does not lose ({r.Losing})");
        if (r.Idle == "won") r.Problems.Add("doing nothing for 60 s wins");
        if (r.Solution == "won" && !r.TestsTiming && r.Window < MinWindow - 1e-9)
            r.Problems.Add($"a cut of its solution must land within {r.Window:0.00} s (under {MinWindow:0.0} s) and its note does not say it tests timing");
        if (r.Note.Length == 0) r.Problems.Add("it has no note saying what it teaches");
        if (r.Caption.Length == 0) r.Problems.Add("it has no caption name");
    }

    /// <summary>The rules over a set of levels: at most one level in eight falls to the sweep.</summary>
    public static List<string> SetProblems(IReadOnlyList<LevelCheckResult> results)
    {
        var problems = new List<string>();
        int allowed = (int)Math.Ceiling(results.Count / 8.0);
        var swept = results.Where(r => r.FallsToSweep).Select(r => r.Level).ToList();
        if (swept.Count > allowed)
            problems.Add($"{swept.Count} levels fall to one sweep across every rope ({string.Join(", ", swept)}); at most {allowed} of {results.Count} may");
        return problems;
    }

    /// <summary>The name (without ".json") of the file of the game's level <paramref name="level"/>:
    /// the game holds the level files in name order, so while the numbers have gaps (level27.json
    /// shipped before level09.json) its ninth level is not level09.json.</summary>
    public static string LevelFileStem(string contentRoot, int level)
    {
        var dir = Path.Combine(contentRoot, "levels");
        var files = Directory.Exists(dir)
            ? Directory.GetFiles(dir, "level??.json").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList()
            : [];
        return level >= 1 && level <= files.Count ? files[level - 1]![..^".json".Length] : $"level{level:00}";
    }

    /// <summary>The level file's note, caption and timing flag.</summary>
    private static void ReadLevelFile(string contentRoot, int level, LevelCheckResult r)
    {
        var rel = $"levels/{LevelFileStem(contentRoot, level)}.json";
        var root = DataNode.Load(Path.Combine(contentRoot, rel), rel);
        r.Note = root["note"]?.AsString() ?? "";
        r.TestsTiming = root["testsTiming"]?.AsBool() ?? false;
        r.Caption = FindCaption(root) ?? "";
    }

    private static string? FindCaption(DataNode node)
    {
        if (node.Kind == DataKind.Object)
        {
            if (node["type"]?.Text == nameof(LevelInfo) && node["caption"] is { Kind: DataKind.String } c) return c.Text;
            foreach (var (_, v) in node.Members)
                if (FindCaption(v) is { } found) return found;
        }
        else if (node.Kind == DataKind.Array)
            foreach (var item in node.Items)
                if (FindCaption(item) is { } found) return found;
        return null;
    }

    private static ScriptedInput? LoadScript(string contentRoot, int level, string kind)
    {
        var file = Path.Combine(contentRoot, "levels", $"{LevelFileStem(contentRoot, level)}.{kind}.json");
        return File.Exists(file) ? ScriptedInput.FromFile(file) : null;
    }

    // ---- one play ----

    /// <summary>Something that adds input while a level plays (a sweep, a random plan).</summary>
    private abstract class Driver
    {
        /// <summary>Called every frame once the level takes input (<paramref name="start"/>: since
        /// when); adds events to <paramref name="script"/> when their moment comes.</summary>
        public abstract void Frame(Simulation sim, ScriptedInput script, double start);
        /// <summary>The time after which the driver adds nothing more.</summary>
        public abstract double Done { get; }
    }

    private static string Play(string contentRoot, int level, IReadOnlyList<ScriptEvent> events, Driver? driver, double maxSeconds, bool idle = false)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(GameManager.UnlockedKey, level);
        var script = new ScriptedInput(events);
        var sim = new Simulation(new SimulationOptions
        {
            ContentRoot = contentRoot,
            Registry = GameComponents.CreateRegistry(),
            Preferences = prefs,
            Script = script,
            FrameDelta = FrameDelta,
            Services = s => s.Set<IAudioBackend>(new RecordingAudio()).Set<Platform.Ads.IAdService>(new Platform.Ads.RecordingAds())
                .Set<Platform.Links.ILinkOpener>(new Platform.Links.RecordingLinks()),
        });
        GameSession.LevelOverride = null;
        sim.Load(GameManager.GameSceneName);
        double lastInput = events.Count == 0 ? 0 : events.Max(e => e.Time);
        // A script may cut late (a play kept in the editor after a long look at the level): the
        // level gets its usual time after the last input, not only the time from the start.
        maxSeconds = Math.Max(maxSeconds, lastInput + maxSeconds);
        double? playable = null;
        while (sim.Time.UnscaledTime < maxSeconds)
        {
            if (driver is not null && PlayableSince(sim, ref playable) is { } start) driver.Frame(sim, script, start);
            sim.Step();
            if (GameManager.OnDone && GameManager.instance?.Object.Scene == sim.Scene) return GameManager.instance.Result == "won" ? "won" : "lost";
            // Only a cut lets the hero down; once the input is over and the hero still hangs, it stays.
            if (!idle && script.IsFinished && sim.Time.UnscaledTime > Math.Max(lastInput, driver?.Done ?? 0) + 1.5 && HeroHeld()) return "held";
        }
        return HeroHeld() ? "held" : "playing";
    }

    /// <summary>
    /// Seconds since the run began at which the level takes a swipe: the loading cover that the
    /// game scene opens with takes the pointer until it has faded out. Sweeps and random plans
    /// count their moments from here (a player cannot cut sooner); solution scripts keep their
    /// own times.
    /// </summary>
    private static double? PlayableSince(Simulation sim, ref double? since)
    {
        if (since is not null) return since;
        var gm = GameManager.instance;
        if (gm is null || gm.Object.Scene != sim.Scene || LevelData.instance is null) return null;
        var cover = gm.load_pg;
        bool covered = cover is { ActiveInHierarchy: true } && cover.GetComponent<Platform.UI.UiImage>() is { BlocksPointer: true } image && image.EffectiveAlpha > 0.05f;
        if (!covered) since = sim.Time.UnscaledTime;
        return since;
    }

    private static bool HeroHeld() =>
        CharacterController.instance is { } hero && hero.myPlayerState == PlayerState.hanging &&
        hero.Object.GetComponent<Platform.Physics.PhysicsBody>() is { IsKinematic: true };

    // ---- what can be cut ----

    /// <summary>A rope or a chain of the level being played, as a swipe can reach it.</summary>
    private readonly record struct Cuttable(RopeScript? Rope, ChainController? Chain)
    {
        /// <summary>World points where a stroke cuts it now (joints still on the rope; links not yet broken).</summary>
        public List<Vector3> Points()
        {
            var list = new List<Vector3>();
            var parent = Rope?.Object ?? Chain!.Object;
            foreach (var c in parent.Children)
            {
                if (c.IsDestroyed || !c.ActiveInHierarchy) continue;
                if (Rope is not null && c.Name.StartsWith(RopeScript.JointPrefix, StringComparison.Ordinal)) list.Add(c.Transform.WorldPosition);
                if (Chain is not null && c.GetComponent<ChainLink>() is { hasEntered: false }) list.Add(c.Transform.WorldPosition);
            }
            return list;
        }
    }

    private static List<Cuttable> Cuttables(Simulation sim)
    {
        var list = new List<Cuttable>();
        var level = LevelData.instance?.Object;
        if (level is null || level.Scene != sim.Scene) return list;
        foreach (var rope in level.GetComponentsInChildren<RopeScript>(false)) list.Add(new Cuttable(rope, null));
        foreach (var chain in level.GetComponentsInChildren<ChainController>(false)) list.Add(new Cuttable(null, chain));
        return list;
    }

    private static Vector2? ToScreen(Simulation sim, Vector3 world) =>
        ViewCamera.FindMain(sim.Scene) is { } cam && cam.WorldToScreenPoint(world) is var p && float.IsFinite(p.X) ? new Vector2(p.X, p.Y) : null;

    /// <summary>One press <see cref="_at"/> seconds after the level takes input that runs through a point of every rope and chain,
    /// left to right on the screen, one frame per point.</summary>
    private sealed class Sweep(double at) : Driver
    {
        private readonly double _at = at;
        private bool _made;
        private double _done = double.MaxValue;

        public override double Done => _done;

        public override void Frame(Simulation sim, ScriptedInput script, double start)
        {
            if (_made || sim.Time.UnscaledTime + FrameDelta < start + _at) return;
            _made = true;
            var points = new List<Vector2>();
            foreach (var c in Cuttables(sim))
            {
                var pts = c.Points();
                if (pts.Count > 0 && ToScreen(sim, pts[pts.Count / 2]) is { } p) points.Add(p);
            }
            _done = sim.Time.UnscaledTime;
            if (points.Count == 0) return;
            points.Sort((a, b) => a.X.CompareTo(b.X));
            var path = new List<Vector2> { points[0] - new Vector2(40, 0) };
            path.AddRange(points);
            path.Add(points[^1] + new Vector2(40, 0));
            double t = sim.Time.UnscaledTime + FrameDelta;
            for (int i = 0; i < path.Count; i++)
                script.Add(new ScriptEvent(t + i * FrameDelta, i == 0 ? ScriptAction.Press : i == path.Count - 1 ? ScriptAction.Release : ScriptAction.Move, path[i]));
            _done = t + path.Count * FrameDelta;
        }
    }

    /// <summary>A seeded random plan: some of the ropes and chains, in a random order, each cut at a
    /// random moment 0.3 to 8 s after the level takes input, by a short stroke across a random point of it.</summary>
    private sealed class RandomPlan : Driver
    {
        public const double Earliest = 0.3, Latest = 8.0;
        private readonly GameRandom _random;
        private List<(double Time, int Index)>? _cuts;
        private List<Cuttable> _targets = [];
        private int _next;
        private double _done = double.MaxValue;

        public RandomPlan(ulong seed) => _random = new GameRandom(seed);

        public override double Done => _done;

        public override void Frame(Simulation sim, ScriptedInput script, double start)
        {
            double now = sim.Time.UnscaledTime;
            if (_cuts is null)
            {
                _targets = Cuttables(sim);
                var order = Enumerable.Range(0, _targets.Count).ToList();
                for (int i = order.Count - 1; i > 0; i--)
                {
                    int j = _random.Range(0, i + 1);
                    (order[i], order[j]) = (order[j], order[i]);
                }
                int count = _targets.Count == 0 ? 0 : _random.Range(1, _targets.Count + 1);
                var times = Enumerable.Range(0, count).Select(_ => start + Earliest + _random.Range(0f, 1f) * (Latest - Earliest)).Order().ToList();
                _cuts = times.Select((t, i) => (t, order[i])).ToList();
                _done = count == 0 ? now : _cuts[^1].Time + 0.1;
            }
            while (_next < _cuts.Count && _cuts[_next].Time <= now + FrameDelta)
            {
                var (_, index) = _cuts[_next++];
                var points = _targets[index].Points();
                if (points.Count == 0) continue;
                int k = _random.Range(0, points.Count);
                if (ToScreen(sim, points[k]) is not { } p) continue;
                // Across the rope where it runs through the chosen point.
                var along = points.Count > 1 && ToScreen(sim, points[Math.Min(points.Count - 1, k + 1)]) is { } q && ToScreen(sim, points[Math.Max(0, k - 1)]) is { } o
                    ? Vector2.Normalize(q - o + new Vector2(0, 1e-3f)) : new Vector2(0, 1);
                var across = new Vector2(-along.Y, along.X) * 30f;
                double t = now + FrameDelta;
                script.Add(new ScriptEvent(t, ScriptAction.Press, p - across));
                script.Add(new ScriptEvent(t + FrameDelta, ScriptAction.Move, p));
                script.Add(new ScriptEvent(t + 2 * FrameDelta, ScriptAction.Release, p + across));
            }
        }
    }

    // ---- the solution's timing windows ----

    /// <summary>The cuts of a script: each swipe, and each press-to-release run of pointer events.</summary>
    private static List<(int First, int Last)> Cuts(List<ScriptEvent> events)
    {
        var cuts = new List<(int, int)>();
        int start = -1;
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].Action == ScriptAction.Swipe) cuts.Add((i, i));
            else if (events[i].Action == ScriptAction.Press) start = i;
            else if (events[i].Action == ScriptAction.Release && start >= 0)
            {
                cuts.Add((start, i));
                start = -1;
            }
        }
        return cuts;
    }

    private static double NarrowestWindow(string contentRoot, int level, ScriptedInput solution, LevelCheckOptions o)
    {
        var events = solution.Events.ToList();
        int capSteps = (int)Math.Round(o.SlackCap / o.SlackStep);
        double narrowest = double.MaxValue;
        foreach (var (first, last) in Cuts(events))
        {
            // Later and earlier by turns, so a window cut short by the cap is still centred on the cut.
            int steps = 0;
            bool later = true, earlier = true;
            for (int k = 1; (later || earlier) && steps < capSteps; k++)
            {
                foreach (int dir in new[] { 1, -1 })
                {
                    if ((dir > 0 ? !later : !earlier) || steps >= capSteps) continue;
                    double shift = dir * k * o.SlackStep;
                    bool wins = events[first].Time + shift >= 0 &&
                                Play(contentRoot, level, events.Select((e, i) => i >= first && i <= last ? e with { Time = e.Time + shift } : e).ToList(), null, o.MaxSeconds) == "won";
                    if (wins) steps++;
                    else if (dir > 0) later = false;
                    else earlier = false;
                }
            }
            narrowest = Math.Min(narrowest, steps * o.SlackStep);
        }
        return narrowest == double.MaxValue ? 0 : narrowest;
    }
}
