/*
 * Pours fluid from a FluidEmitter above a box floor and checks where the particles end up and
 * which colliders the solver reports. Setup builds the scene, and a test switches Reemit on for a
 * short while, then off, and lets the water settle. Contacts are counted in a ContactsReported
 * handler, which must be attached before the pouring starts.
 */
using System.Numerics;
using Ropefall.Platform.Fluid;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Tests.Fluid;

public class FluidTests
{
    /// <summary>
    /// The floor box is 1 high and centred at y -0.5, so its top lies at y 0, the level the tests
    /// measure from. The nozzle hangs 1.5 above it.
    /// </summary>
    private static (Simulation, FluidSolver, FluidEmitter, BoxVolume) Setup()
    {
        var sim = new Simulation { FrameDelta = 0.02f };
        FluidSolver solver = null!;
        FluidEmitter emitter = null!;
        BoxVolume floor = null!;
        sim.Build(s =>
        {
            var ground = s.CreateObject("Floor");
            ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            floor = ground.AddComponent<BoxVolume>();
            floor.Size = new Vector3(4, 1, 4);
            var solverObj = s.CreateObject("Solver");
            solver = solverObj.AddComponent<FluidSolver>();
            var nozzle = new SceneObject("Nozzle");
            nozzle.SetParent(solverObj, false);
            nozzle.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
            emitter = nozzle.AddComponent<FluidEmitter>();
        });
        return (sim, solver, emitter, floor);
    }

    [Fact]
    public void Particles_FallOntoABox_AndAreReportedTouchingIt()
    {
        var (sim, solver, emitter, floor) = Setup();
        var touching = 0;
        solver.ContactsReported += s =>
        {
            foreach (var c in s.Contacts)
                if (c.Distance < 0.001f && c.Collider == floor) touching++;
        };
        emitter.Reemit = true;
        sim.RunSeconds(0.5);
        emitter.Reemit = false;
        sim.RunSeconds(1.5);
        Assert.True(solver.Count > 50);
        Assert.True(touching > 0);
        // The floor's top is at 0, so a particle may sink in by at most 0.05.
        foreach (var p in solver.Positions) Assert.True(p.Y > -0.05f, $"a particle sank into the floor at {p}");
    }

    [Fact]
    public void Reemit_False_EmitsNothing()
    {
        var (sim, solver, emitter, _) = Setup();
        // Reemit has not been set yet, so a whole second must pass without a particle.
        sim.RunSeconds(1);
        Assert.Equal(0, solver.Count);
        emitter.Reemit = true;
        sim.RunSeconds(0.2);
        int poured = solver.Count;
        Assert.True(poured > 0);
        emitter.Reemit = false;
        sim.RunSeconds(0.5);
        // Switching off stops the flow but removes nothing: the count stays at what was poured.
        Assert.Equal(poured, solver.Count);
    }

    [Fact]
    public void ATrigger_IsReportedTouched_ButTheWaterFlowsThroughIt()
    {
        var (sim, solver, emitter, _) = Setup();
        var gate = sim.Scene.CreateObject("Gate");
        // The gate fills y 0.7 to 0.9, between the nozzle and the floor, so falling water has to
        // cross it.
        gate.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        var box = gate.AddComponent<BoxVolume>();
        box.Size = new Vector3(2, 0.2f, 2);
        box.IsTrigger = true;
        int touching = 0;
        solver.ContactsReported += s =>
        {
            foreach (var c in s.Contacts)
                if (c.Collider == box) touching++;
        };
        emitter.Reemit = true;
        sim.RunSeconds(0.3);
        emitter.Reemit = false;
        sim.RunSeconds(1.5);
        Assert.True(touching > 0);
        Assert.True(FluidWorld.For(sim.Scene).Knows(box));
        // A particle held up by the gate would stay above its underside at 0.7; below 0.5 it has
        // passed through.
        foreach (var p in solver.Positions) Assert.True(p.Y < 0.5f, $"a particle rests on the trigger at {p}");
    }
}
