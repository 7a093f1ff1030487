using System.Numerics;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.enemies;

/// <summary>The two detection rays of an animal, along its ray caster's backward and forward axes.</summary>
internal static class ChaseRays
{
    public static readonly Rgba BackHit = new(1, 0, 0), ForwardHit = new(0, 0, 0), BackMiss = new(1, 1, 1), ForwardMiss = new(0.5f, 0.5f, 0.5f);

    public static bool Cast(Scene scene, SceneTransform caster, bool backward, float distance, int mask, out RayHit hit)
    {
        var world = PhysicsWorld.For(scene);
        var from = caster.WorldPosition;
        var dir = backward ? -caster.Forward : caster.Forward;
        bool found = world.Raycast(new Ray(from, dir), out hit, distance, mask);
        world.DebugRay(from, found ? hit.Point : from + dir * distance,
            found ? (backward ? BackHit : ForwardHit) : (backward ? BackMiss : ForwardMiss));
        return found;
    }

    /// <summary>A straight step towards the target of at most <paramref name="maxStep"/>, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len < 1e-9f ? to : from + d / len * maxStep;
    }
}
