using System.Diagnostics;
using Ropefall.Game;
using Ropefall.Game.level;
using Ropefall.Platform.Audio;
using Ropefall.Platform.Content;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Input;
using Ropefall.Platform.Preferences;

namespace Ropefall.Bench;

/// <summary>Each shipped level played headless from its solution script: simulated seconds per
/// real second (the median of several plays, after a warm-up play of each).</summary>
public static class LevelPlayBench
{
    private const int Plays = 11;

    public static void Run()
    {
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found");
        for (int level = 1; File.Exists(Path.Combine(content, "levels", $"level{level:00}.solution.json")); level++)
        {
            Play(content, level); // warm-up
            var rates = new List<double>();
            string result = "";
            double simulated = 0;
            for (int i = 0; i < Plays; i++)
            {
                (result, simulated, double real) = Play(content, level);
                rates.Add(simulated / real);
            }
            rates.Sort();
            Console.WriteLine($"level {level} solution: {result}, {simulated:0.0} simulated s; median {rates[Plays / 2]:0}x real time (slowest {rates[0]:0}x, fastest {rates[^1]:0}x), the scene load included");
        }
    }

    private static (string Result, double Simulated, double Real) Play(string content, int level)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(GameManager.UnlockedKey, level);
        var script = ScriptedInput.FromFile(Path.Combine(content, "levels", $"level{level:00}.solution.json"));
        var sim = new Simulation(new SimulationOptions
        {
            ContentRoot = content, Registry = GameComponents.CreateRegistry(), Preferences = prefs, Script = script,
            Services = s => s.Set<IAudioBackend>(new RecordingAudio()),
        });
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var t0 = Stopwatch.GetTimestamp();
        sim.Load(GameManager.GameSceneName);
        sim.Step(2);
        sim.RunUntil(() => GameManager.OnDone, 30);
        sim.RunSeconds(3);
        var real = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        return (GameManager.instance!.Result, sim.Time.UnscaledTime, real);
    }
}
