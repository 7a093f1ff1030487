using System.Numerics;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;
using static Ropefall.Platform.Tests.Physics.PhysicsFixture;

namespace Ropefall.Platform.Tests.Physics;

/// <summary>Rays whose mask takes only a few colliders are answered from those colliders, not by
/// the engine's walk of its whole tree: the answers must be the walk's, bit for bit.</summary>
public class FewColliderRayTests
{
    private const int Watched = 9, Other = 13, Crowd = 11;

    private static void AssertSameHit(bool expected, RayHit want, bool found, RayHit got, string ray)
    {
        Assert.True(expected == found, ray);
        if (!found) return;
        Assert.True(ReferenceEquals(want.Collider, got.Collider), ray);
        Assert.True(BitConverter.SingleToInt32Bits(want.Distance) == BitConverter.SingleToInt32Bits(got.Distance), ray);
        Assert.True(want.Point.Equals(got.Point) && want.Normal.Equals(got.Normal), ray);
    }

    [Fact]
    public void RaysAmongAFewColliders_GiveTheTreeWalksAnswers()
    {
        var sim = NewSim();
        SceneObject eye = null!;
        SceneObject[] targets = null!;
        sim.Build(s =>
        {
            // A crowd the masks never take (rope links), and the few they do: boxes and balls,
            // a trigger, two boxes in the very same place (a tie), a falling body, and the
            // watcher's own body with its eye inside.
            for (int i = 0; i < 60; i++)
                Ball(s, "Link" + i, new Vector3(-6 + i * 0.2f, 3 + (i % 5) * 0.3f, (i % 3) - 1), 0.1f, body: false, trigger: true, layer: Crowd);
            targets =
            [
                Box(s, "Wall", new Vector3(4, 1, 0), new Vector3(0.5f, 3, 2), layer: Watched),
                Box(s, "Twin1", new Vector3(-4, 1, 0), new Vector3(0.5f, 1, 1), layer: Watched),
                Box(s, "Twin2", new Vector3(-4, 1, 0), new Vector3(0.5f, 1, 1), layer: Watched),
                Box(s, "Zone", new Vector3(0, 2, 2), new Vector3(2, 2, 1), trigger: true, layer: Watched),
                Ball(s, "Falling", new Vector3(1, 6, 0), 0.4f, layer: Other),
                Ball(s, "Still", new Vector3(-1.5f, 0.5f, -1.5f), 0.5f, body: false, layer: Other),
                eye = Box(s, "Watcher", new Vector3(0, 1, 0), new Vector3(1, 1, 1), body: true, kinematic: true, layer: Watched),
            ];
        });
        sim.Step(20);
        var world = PhysicsWorld.For(sim.Scene);
        var random = new Random(7);
        int hits = 0;
        for (int i = 0; i < 3000; i++)
        {
            var from = new Vector3(random.NextSingle() * 12 - 6, random.NextSingle() * 6 - 1, random.NextSingle() * 4 - 2);
            // Straight along the axes half the time: such rays run inside box faces and the
            // tree's boxes, where rounding decides.
            var dir = random.Next(2) == 0
                ? new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f)
                : (random.Next(3) switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ }) * (random.Next(2) * 2 - 1);
            if (i % 7 == 0) from = eye.Transform.WorldPosition;
            // Most rays are aimed at one of the few, so that many hit, tie and are cut short.
            if (random.Next(4) != 0)
            {
                var aim = targets[random.Next(targets.Length)].Transform.WorldPosition;
                dir = aim + new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 0.6f - from;
            }
            float length = random.Next(4) == 0 ? float.PositiveInfinity : random.NextSingle() * 12;
            int mask = random.Next(3) switch { 0 => 1 << Watched, 1 => 1 << Other, _ => (1 << Watched) | (1 << Other) };
            bool triggers = random.Next(2) == 0;
            var ignore = random.Next(2) == 0 ? eye : null;
            var ray = new Ray(from, dir);
            world.AnswersFewDirectly = false;
            bool expected = world.Raycast(ray, out var want, length, mask, triggers, ignore);
            world.AnswersFewDirectly = true;
            bool found = world.Raycast(ray, out var got, length, mask, triggers, ignore);
            AssertSameHit(expected, want, found, got, $"ray {i} from {from} along {dir}, {length}, mask {mask}");
            if (found) hits++;
        }
        Assert.InRange(hits, 500, 2500);
    }

    [Fact]
    public void AColliderThatJoinsLeavesOrChangesLayer_IsSeenAtOnce()
    {
        var sim = NewSim();
        SceneObject near = null!, nearer = null!;
        sim.Build(s =>
        {
            Box(s, "Far", new Vector3(0, 0, -6), new Vector3(1, 1, 0.2f), layer: Watched);
            near = Box(s, "Near", new Vector3(0, 0, -4), new Vector3(1, 1, 0.2f), layer: Other);
        });
        sim.Step();
        var world = PhysicsWorld.For(sim.Scene);
        var ray = new Ray(Vector3.Zero, -Vector3.UnitZ);
        string? Seen() => world.Raycast(ray, out var hit, layerMask: 1 << Watched) ? hit.Object.Name : null;

        Assert.Equal("Far", Seen());
        near.Layer = Watched;
        Assert.Equal("Near", Seen());
        nearer = Box(sim.Scene, "Nearer", new Vector3(0, 0, -2), new Vector3(1, 1, 0.2f), layer: Watched);
        Assert.Equal("Nearer", Seen());
        nearer.SetActive(false);
        Assert.Equal("Near", Seen());
        nearer.SetActive(true);
        Assert.Equal("Nearer", Seen());
        nearer.SetActive(false);
        near.Layer = Other;
        Assert.Equal("Far", Seen());
        near.Layer = Watched;
        near.Transform.LocalPosition = new Vector3(0, 0, -8);
        sim.Step();
        Assert.Equal("Far", Seen());
    }
}
