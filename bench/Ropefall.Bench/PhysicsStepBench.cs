using System.Numerics;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Bench;

/// <summary>
/// Ropes of 20 limited-ball-joint links, each holding a 1 kg box, swinging: one fixed step of
/// our whole physics layer (engine step, contact dispatch, transform sync) against stepping the
/// same engine world directly, in the same run.
/// </summary>
public static class PhysicsStepBench
{
    public static void Run()
    {
        foreach (var ropes in new[] { 10, 50 }) Measure(ropes);
    }

    private static void Measure(int ropes)
    {
        var sim = new Simulation();
        sim.Build(s =>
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
        });
        var physics = PhysicsWorld.For(sim.Scene);
        // Let the pools and sets of both reach their working size (a few seconds of swinging).
        for (int i = 0; i < 500; i++) physics.FixedStep(0.02f);
        var ours = new List<double>();
        var raw = new List<double>();
        long oursBytes = 0, rawBytes = 0;
        int oursRuns = 0, rawRuns = 0;
        for (int block = 0; block < 20; block++)
        {
            var a = Ropefall.Bench.Measure.Run(() => physics.FixedStep(0.02f), 10, 50);
            var b = Ropefall.Bench.Measure.Run(() => physics.StepEngineOnly(0.02f), 10, 50);
            ours.Add(a.MedianMs); raw.Add(b.MedianMs);
            oursBytes += (long)(a.BytesPerRun * 50); rawBytes += (long)(b.BytesPerRun * 50);
            oursRuns += 50; rawRuns += 50;
        }
        ours.Sort(); raw.Sort();
        double o = ours[ours.Count / 2], w = raw[raw.Count / 2];
        Console.WriteLine($"physics step, {ropes} ropes x 20 links: ours {o:0.000} ms, engine alone {w:0.000} ms, ratio {o / w:0.00}, " +
                          $"alloc ours {oursBytes / (double)oursRuns:0.0} B/step, engine {rawBytes / (double)rawRuns:0.0} B/step");
    }
}
