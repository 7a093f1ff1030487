using System.Diagnostics;
using Ropefall.Game;
using Ropefall.Game.level;
using Ropefall.Platform.Audio;
using Ropefall.Platform.Content;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Input;
using Ropefall.Platform.Preferences;

namespace Ropefall.Bench;

/// <summary>Each shipped level played headless from its solution script: simulated seconds per real second.</summary>
public static class LevelPlayBench
{
    public static void Run()
    {
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found");
        foreach (var pass in new[] { false, true })
        {
            for (int level = 1; level <= 4; level++)
            {
                var prefs = new MemoryPreferences();
                prefs.SetInt(GameManager.UnlockedKey, level);
                var script = ScriptedInput.FromFile(Path.Combine(content, "levels", $"level{level:00}.solution.json"));
                var sim = new Simulation(new SimulationOptions
                {
                    ContentRoot = content, Registry = GameComponents.CreateRegistry(), Preferences = prefs, Script = script,
                    Services = s => s.Set<IAudioBackend>(new RecordingAudio()),
                });
                var t0 = Stopwatch.GetTimestamp();
                sim.Load(GameManager.GameSceneName);
                sim.Step(2);
                var loaded = Stopwatch.GetElapsedTime(t0).TotalSeconds;
                var phases = new double[8];
                var sw = Stopwatch.StartNew();
                sim.Loop.PhaseEnded += ph => { phases[(int)ph] += sw.Elapsed.TotalMilliseconds; sw.Restart(); };
                sim.RunUntil(() => GameManager.OnDone, 30);
                sim.RunSeconds(3);
                var real = Stopwatch.GetElapsedTime(t0).TotalSeconds;
                var simulated = sim.Time.UnscaledTime;
                if (pass && level == 4)
                {
                    var pw = Ropefall.Platform.Physics.PhysicsWorld.For(sim.Scene);
                    var a = Measure.Run(() => pw.FixedStep(0.02f), 50, 300);
                    var b = Measure.Run(() => pw.StepEngineOnly(0.02f), 50, 300);
                    Console.WriteLine($"    level 4 physics step: ours {a.MedianMs:0.000} ms, engine {b.MedianMs:0.000} ms, bodies {pw.BodyCount}, colliders {pw.Colliders.Count}, islands {pw.World.Islands.Count}");
                }
                if (pass)
                    Console.WriteLine($"level {level} solution: {GameManager.instance!.Result}, {simulated:0.0} simulated s in {real * 1000:0} ms = {simulated / real:0}x real time " +
                                      $"(loading the scene {loaded * 1000:0} ms; playing alone {simulated / (real - loaded):0}x)\n    ms by phase: " +
                                      string.Join(", ", Enum.GetNames<Ropefall.Platform.Frames.FramePhase>().Select((n, i) => $"{n} {phases[i]:0}")));
            }
        }
    }
}
