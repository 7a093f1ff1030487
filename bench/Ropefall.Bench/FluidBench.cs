/*
 * Times one fixed step of the fluid world over a scene built in code. The build callback hands the
 * solver out through a local, and the world is looked up once the scene exists; 60 steps then run
 * before Measure starts.
 */
using System.Numerics;
using Ropefall.Platform.Fluid;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Physics;

namespace Ropefall.Bench;

/// <summary>The particle fluid with 2,000 live particles and ten colliders: one solver step.</summary>
public static class FluidBench
{
    public static void Run()
    {
        var sim = new Simulation();
        FluidSolver solver = null!;
        FluidWorld world = null!;
        sim.Build(s =>
        {
            var floor = s.CreateObject("Floor");
            floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxVolume>().Size = new Vector3(6, 1, 6);
            for (int i = 0; i < 9; i++)
            {
                var o = s.CreateObject("Rock" + i);
                // Fills a 3 by 3 grid, 2 apart: i = 5 lands at x = 2, z = 0. Even indices give 5
                // spheres, odd ones 4 boxes; the floor is the tenth collider.
                o.Transform.LocalPosition = new Vector3(-2 + (i % 3) * 2, 0.3f, -2 + (i / 3) * 2);
                if (i % 2 == 0) o.AddComponent<SphereVolume>().Radius = 0.4f;
                else o.AddComponent<BoxVolume>().Size = new Vector3(0.6f);
            }
            var so = s.CreateObject("Solver");
            solver = so.AddComponent<FluidSolver>();
            solver.Lifetime = 1e9f;
            // Each layer is 20 by 20 in x and z, so 2,000 particles stack 5 high: i = 421 starts
            // at (-2.25, 0.35, -2.25).
            for (int i = 0; i < 2000; i++)
                solver.AddParticle(new Vector3(-2.5f + (i % 20) * 0.25f, 0.2f + (i / 400) * 0.15f, -2.5f + (i / 20 % 20) * 0.25f), Vector3.Zero);
        });
        world = FluidWorld.For(sim.Scene);
        sim.Step(60);
        var r = Measure.Run(() => world.FixedStep(0.02f), 100, 1000);
        Measure.Print($"fluid step, {solver.Count} particles, 10 colliders", r);
    }
}
