using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Bench;

/// <summary>
/// Ropes of 20 limited-ball-joint links (trigger spheres on the rope layer), each holding a 1 kg
/// box, swinging. Per rope count, in the same run and interleaved block by block: one fixed step
/// of our whole physics layer as the game runs it (layer filter in the engine's pair tree, worker
/// threads for large worlds), the same on one thread, the same with the engine's default tree
/// filter on one thread, in a second world built the same way (every overlapping pair enters the
/// pair table and is rejected each step: the layer before the filter), and the engine stepping the same world alone, as the game runs it.
/// </summary>
public static class PhysicsStepBench
{
    private const int Blocks = 15, StepsPerBlock = 40;

    public static void Run()
    {
        Console.WriteLine("physics step, ropes of 20 links, ms per step (medians of block medians; the machine is shared, so compare within a row):");
        Console.WriteLine($"{"ropes",6} {"bodies",7} {"ours",8} {"1 thread",9} {"no tree filter",15} {"engine alone",13} {"ours/engine",12} {"us/rope",8} {"us/rope 1 thr",14} {"pairs",6} {"pairs before",13} {"B/step",7}");
        foreach (var ropes in new[] { 5, 10, 20, 50, 100, 200, 400 })
        {
            var m = Measure(ropes);
            Console.WriteLine($"{ropes,6} {m.Bodies,7} {m.Ours,8:0.000} {m.OneThread,9:0.000} {m.Before,15:0.000} {m.Engine,13:0.000} {m.Ours / m.Engine,12:0.00} " +
                              $"{m.Ours / ropes * 1000,8:0.0} {m.OneThread / ropes * 1000,14:0.0} {m.Pairs,6} {m.PairsBefore,13} {m.Alloc,7:0.0}");
        }
        Console.WriteLine($"(ours steps on worker threads from {PhysicsWorld.DefaultThreadedFromBodies} bodies; us/rope flat down the table = linear growth)");
    }

    private readonly record struct Row(int Bodies, double Ours, double OneThread, double Before, double Engine, int Pairs, int PairsBefore, double Alloc);

    private static Row Measure(int ropes)
    {
        var sim = new Simulation();
        sim.Build(s => BuildRopes(s, ropes));
        var physics = PhysicsWorld.For(sim.Scene);
        var tree = physics.World.DynamicTree;
        // The layer before the tree filter, in a world of its own built the same way (setting a
        // filter makes the engine rebuild its pair table, which would disturb the other columns).
        var simBefore = new Simulation();
        simBefore.Build(s => BuildRopes(s, ropes));
        var physicsBefore = PhysicsWorld.For(simBefore.Scene);
        physicsBefore.ThreadedFromBodies = int.MaxValue;
        physicsBefore.World.DynamicTree.Filter = World.DefaultDynamicTreeFilter;
        // Let the pools and sets reach their working size (a few seconds of swinging).
        for (int i = 0; i < 300; i++)
        {
            physics.FixedStep(0.02f);
            physicsBefore.FixedStep(0.02f);
        }
        var ours = new List<double>();
        var one = new List<double>();
        var before = new List<double>();
        var raw = new List<double>();
        double bytes = 0;
        int pairs = 0, pairsBefore = 0;
        for (int block = 0; block < Blocks; block++)
        {
            var a = Ropefall.Bench.Measure.Run(() => physics.FixedStep(0.02f), 10, StepsPerBlock);
            pairs = tree.HashSetInfo.Count;
            var c = Ropefall.Bench.Measure.Run(() => physics.StepEngineOnly(0.02f), 10, StepsPerBlock);
            physics.ThreadedFromBodies = int.MaxValue;
            var d = Ropefall.Bench.Measure.Run(() => physics.FixedStep(0.02f), 10, StepsPerBlock);
            var b = Ropefall.Bench.Measure.Run(() => physicsBefore.FixedStep(0.02f), 10, StepsPerBlock);
            pairsBefore = physicsBefore.World.DynamicTree.HashSetInfo.Count;
            physics.ThreadedFromBodies = PhysicsWorld.DefaultThreadedFromBodies;
            ours.Add(a.MedianMs); one.Add(d.MedianMs); before.Add(b.MedianMs); raw.Add(c.MedianMs);
            bytes += a.BytesPerRun;
        }
        return new Row(physics.BodyCount, Median(ours), Median(one), Median(before), Median(raw), pairs, pairsBefore, bytes / Blocks);
    }

    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    private static void BuildRopes(Scene s, int ropes)
    {
        for (int r = 0; r < ropes; r++)
        {
            var anchor = new SceneObject("Rope" + r);
            anchor.Transform.LocalPosition = new Vector3(0, 10, r * 1.5f);
            s.Add(anchor);
            anchor.AddComponent<PhysicsBody>().IsKinematic = true;
            var previous = anchor.GetComponent<PhysicsBody>()!;
            for (int i = 1; i <= 20; i++)
            {
                var link = new SceneObject("Joint_" + i) { Layer = 11 };
                link.SetParent(anchor);
                link.Transform.WorldPosition = new Vector3(i * 0.2f, 10, r * 1.5f); // starts sideways: it swings
                var body = link.AddComponent<PhysicsBody>();
                body.Mass = 0.1f;
                body.Drag = 0.1f;
                var sphere = link.AddComponent<SphereVolume>();
                sphere.Radius = 0.1f;
                sphere.IsTrigger = true;
                link.AddComponent<LimitedBallJoint>().ConnectedBody = previous;
                previous = body;
            }
            var weight = new SceneObject("Weight" + r);
            weight.Transform.LocalPosition = new Vector3(21 * 0.2f, 10, r * 1.5f);
            s.Add(weight);
            weight.AddComponent<PhysicsBody>();
            weight.AddComponent<BoxVolume>().Size = new Vector3(0.4f);
            weight.AddComponent<LimitedBallJoint>().ConnectedBody = previous;
        }
    }
}
