using System.Diagnostics;
using System.Numerics;
using Ropefall.Game.Tests.Content;
using Ropefall.Game.Tests.Levels;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Input;
using Ropefall.Platform.Scenes;
using Xunit.Abstractions;

namespace Ropefall.Game.Tests.Robustness;

/// <summary>
/// Random play over every shipped level: swipes, presses, drags and keys from a seeded source.
/// Whatever the player does, no component throws, no object reaches a NaN or flies off for
/// ever, the number of objects stays bounded, and every run ends.
/// </summary>
public class MonkeyTests(ITestOutputHelper output)
{
    // Spread over the levels, so that more levels do not make the test slower (at least 20 each).
    private const int Runs = 240;
    private const double Seconds = 5;

    private static readonly Key[] _keys = [Key.Escape, Key.R, Key.N, Key.Space, Key.Enter, Key.F3, Key.F4, Key.P, Key.Digit1];

    /// <summary>A script of random input over <paramref name="seconds"/> of a 1280×720 window.</summary>
    internal static ScriptedInput RandomScript(Random r, double seconds)
    {
        var s = new ScriptedInput();
        Vector2 Point() => new((float)(r.NextDouble() * 1400 - 60), (float)(r.NextDouble() * 800 - 40)); // a little off screen too
        int events = r.Next(3, 25);
        for (int i = 0; i < events; i++)
        {
            double t = r.NextDouble() * seconds;
            switch (r.Next(6))
            {
                case 0 or 1: s.Swipe(t, Point(), Point(), 0.02 + r.NextDouble() * 0.6); break;
                case 2:
                {
                    var p = Point();
                    s.Press(t, p.X, p.Y);
                    for (int m = 0; m < r.Next(0, 8); m++) { var q = Point(); s.Move(t + 0.02 * (m + 1), q.X, q.Y); }
                    if (r.Next(4) > 0) s.Release(t + 0.2 + r.NextDouble(), p.X, p.Y); // sometimes never released
                    break;
                }
                case 3: s.Tap(t, _keys[r.Next(_keys.Length)]); break;
                case 4: s.Add(new ScriptEvent(t, ScriptAction.Wheel, default, Key.None, (float)(r.NextDouble() * 10 - 5))); break;
                default:
                {
                    var k = _keys[r.Next(_keys.Length)];
                    s.Add(new ScriptEvent(t, ScriptAction.KeyDown, default, k, 1)).Add(new ScriptEvent(t + r.NextDouble(), ScriptAction.KeyUp, default, k));
                    break;
                }
            }
        }
        return s;
    }

    private static int ShippedLevels() =>
        Directory.GetFiles(Path.Combine(ShippedContentTests.ContentRoot, "levels"), "level??.json").Length;

    private static IEnumerable<SceneObject> All(Simulation sim)
    {
        var stack = new Stack<SceneObject>(sim.Scene.Roots.Concat(sim.Loop.KeptScene.Roots));
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            foreach (var c in o.Children) stack.Push(c);
        }
    }

    /// <summary>One run: null when it went well, else what went wrong.</summary>
    private static string? Play(int level, int seed)
    {
        var script = RandomScript(new Random(seed), Seconds);
        Simulation sim;
        try { sim = LevelPlaythroughTests.Start(level, script); }
        catch (HookFailureException e) { return e.Message; }
        int start = All(sim).Count();
        for (int second = 0; second < Seconds; second++)
        {
            try { sim.RunSeconds(1); }
            catch (HookFailureException e) { return e.Message; }
            int count = 0;
            foreach (var o in All(sim))
            {
                count++;
                var p = o.Transform.WorldPosition;
                if (!float.IsFinite(p.X + p.Y + p.Z)) return $"{o.Path} is at {p} after {second + 1} s";
                if (p.Length() > 10_000) return $"{o.Path} flew off to {p} after {second + 1} s";
            }
            if (count > start * 4 + 500) return $"{count} objects after {second + 1} s (at the start {start})";
        }
        return null;
    }

    [Fact]
    public async Task RandomPlay_OnEveryShippedLevel_NeverFailsHangsOrExplodes()
    {
        int levels = ShippedLevels();
        Assert.True(levels > 0);
        int runsPerLevel = Math.Max(20, Runs / levels);
        var failures = new List<string>();
        var clock = Stopwatch.StartNew();
        var run = Task.Run(() =>
        {
            for (int level = 1; level <= levels; level++)
                for (int i = 0; i < runsPerLevel; i++)
                {
                    int seed = level * 1000 + i;
                    if (Play(level, seed) is { } problem) failures.Add($"level {level}, seed {seed}: {problem}");
                }
        });
        // A hang is a failure too, not a test run that never ends.
        Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromMinutes(3))));
        await run;
        output.WriteLine($"{levels * runsPerLevel} runs of {Seconds} s over {levels} levels in {clock.Elapsed.TotalSeconds:0.0} s; {failures.Count} failed");
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(10)));
    }
}
