using System.Numerics;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;
using static Ropefall.Platform.Tests.Physics.PhysicsFixture;

namespace Ropefall.Platform.Tests.Physics;

/// <summary>A scene's physics gives the engine's memory back as the scene ends: the next scene
/// moves as in a fresh simulation, and what was still registered (an object kept across
/// loads) lets go of the engine and goes on working.</summary>
public class PhysicsAcrossScenesTests
{
    [Fact]
    public void SceneAfterABusyOne_MovesAndTouches_AsInAFreshSimulation()
    {
        var fresh = DropAndLand(NewSim());

        var sim = NewSim();
        sim.Build(s =>
        {
            // Bodies asleep, falling, piled up and in a trigger when the scene ends.
            Box(s, "Ground", new(0, -0.5f, 0), new(20, 1, 20));
            Box(s, "Zone", new(0, 0.5f, 0), new(3, 1, 3), trigger: true);
            for (int i = 0; i < 30; i++) Ball(s, "Old" + i, new(i % 5 * 0.7f, 0.3f + i / 5 * 0.65f, 0), 0.3f);
        });
        sim.Step(400);

        Assert.Equal(fresh, DropAndLand(sim));
    }

    [Fact]
    public void KeptObjectWithABody_OutlivesItsScenesPhysics_AndStillChangesAndGoes()
    {
        var sim = NewSim();
        SceneObject kept = null!;
        sim.Build(s =>
        {
            Box(s, "Ground", new(0, -0.5f, 0), new(10, 1, 10));
            kept = Ball(s, "Kept", new(0, 2, 0), 0.3f);
        });
        sim.Step(10);
        sim.Loop.KeepAcrossLoads(kept);
        DropAndLand(sim);

        var body = kept.GetComponent<PhysicsBody>()!;
        body.Mass = 3; // nothing may reach into the ended scene's engine world
        kept.SetActive(false);
        kept.SetActive(true); // registers again, in the physics of the scene it lives in now
        sim.Step(5);
        Assert.True(body.Mass == 3 && PhysicsWorld.For(sim.Loop.KeptScene).BodyCount == 1);
        sim.Loop.Destroy(kept);
        sim.Step();
        Assert.Equal(0, PhysicsWorld.For(sim.Loop.KeptScene).BodyCount);
    }

    [Fact]
    public void EndedScenesBodiesAndColliders_LetGoOfTheEngine_AndTheNextSceneHasNoneOfThem()
    {
        var sim = NewSim();
        SceneObject ball = null!, ground = null!;
        sim.Build(s =>
        {
            ground = Box(s, "Ground", new(0, -0.5f, 0), new(10, 1, 10));
            ball = Ball(s, "Ball", new(0, 0.3f, 0), 0.3f);
            // A child body under a body: torn down before its parent.
            Ball(s, "Child", new(0, 1.5f, 0), 0.2f).SetParent(ball);
        });
        sim.Step(20);
        var oldWorld = PhysicsWorld.For(sim.Loop.ActiveScene);
        var bodies = new[] { ball.GetComponent<PhysicsBody>()!, ball.GetChild(0).GetComponent<PhysicsBody>()! };
        var colliders = new[] { ground, ball, ball.GetChild(0) }.Select(o => o.GetComponent<PhysicsCollider>()!).ToArray();
        sim.Build(_ => { });

        foreach (var b in bodies) Assert.True(b.Native is null && b.World is null, b.Object.Name);
        foreach (var c in colliders) Assert.True(c.World is null && c.AttachedBody is null && c.OwnStaticBody is null && c.Shapes.Count == 0, c.Object.Name);
        Assert.Empty(oldWorld.Colliders);
        Assert.Equal(0, PhysicsWorld.For(sim.Loop.ActiveScene).BodyCount);
    }

    /// <summary>A ball dropped beside a trigger onto the ground: its path and what it touched.</summary>
    private static string DropAndLand(Simulation sim)
    {
        SceneObject ball = null!;
        sim.Build(s =>
        {
            Box(s, "Ground", new(0, -0.5f, 0), new(10, 1, 10));
            Box(s, "Zone", new(0.2f, 1, 0), new(1, 1, 1), trigger: true);
            ball = Ball(s, "Ball", new(0, 3, 0), 0.4f);
        });
        var path = new List<Vector3>();
        for (int i = 0; i < 120; i++)
        {
            sim.Step();
            path.Add(ball.Transform.WorldPosition);
        }
        return string.Join(" ", path.Select(p => $"{p.X:R},{p.Y:R},{p.Z:R}")) +
               "; ball " + string.Join(",", ball.Log().Solid) + "/" + string.Join(",", ball.Log().Trigger);
    }
}
