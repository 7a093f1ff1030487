using System.Diagnostics;
using System.Numerics;
using Ropefall.Game;
using Ropefall.Game.enemies;
using Ropefall.Game.level;
using Ropefall.Platform.Content;
using Ropefall.Platform.Scenes;

namespace Ropefall.Bench;

/// <summary>
/// A cannon's shot in level 28 (Lion's Beat): copying its ball and switching the copy on (the
/// template copy, the body and sphere joining the physics), and the frame that takes the shots
/// away again, per shot. Shots are fired 20 at a time, each well away from the others.
/// </summary>
public static class ShotBench
{
    private const int Level = 28, Volley = 20, Volleys = 3000;

    public static void Run()
    {
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found");
        var sim = LevelPlayBench.HeadlessGame(new ContentSceneSource(content, GameComponents.CreateRegistry()), Level);
        var scene = sim.Load(GameManager.GameSceneName);
        sim.Step(3);
        var canon = scene.FindAll<Canon>(includeInactive: true).First(c => c.IsActiveAndEnabled);
        var template = new SceneTemplate("bullet", canon.bullet!.Object);
        var spawn = canon.bulletInstantiatPos!;
        var fired = new List<SceneObject>(Volley);
        var fire = new double[Volleys];
        var removal = new double[Volleys];
        long bytes = 0;
        for (int v = 0; v < Volleys; v++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Volley; i++)
            {
                var copy = sim.Loop.Instantiate(template, spawn.WorldPosition + new Vector3(0, 50 + i * 3, 0), spawn.WorldRotation, scene);
                copy.SetActive(true);
                fired.Add(copy);
            }
            fire[v] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / Volley;
            if (v >= Volleys / 10) bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            foreach (var f in fired) sim.Loop.Destroy(f);
            fired.Clear();
            long t1 = Stopwatch.GetTimestamp();
            sim.Step(1);
            removal[v] = Stopwatch.GetElapsedTime(t1).TotalMicroseconds / Volley;
        }
        // The first tenth warms up.
        var warm = fire.Skip(Volleys / 10).Order().ToArray();
        var frames = removal.Skip(Volleys / 10).Order().ToArray();
        Console.WriteLine($"level {Level} cannon shot: copy and switch on, median {warm[warm.Length / 2]:0.00} us, " +
                          $"{bytes / (double)(Volleys - Volleys / 10) / Volley:0} B a shot; the frame that takes them away, median {frames[frames.Length / 2]:0.00} us a shot");
    }
}
