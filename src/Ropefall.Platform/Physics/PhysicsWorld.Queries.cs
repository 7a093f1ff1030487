using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Rays longer than this count as endless.</summary>
    public const float EndlessRay = 100_000f;

    private SceneObject? _rayIgnore;
    private PhysicsCollider? _raySkip;

    /// <summary>
    /// The nearest collider along the ray. The default mask is every layer but "Ignore Raycast";
    /// trigger colliders count unless <paramref name="includeTriggers"/> is false. The colliders of
    /// <paramref name="ignoreWithin"/> and its children are left out (an eye inside its own body).
    /// </summary>
    public bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = ~(1 << LayerTable.IgnoreRaycast), bool includeTriggers = true, SceneObject? ignoreWithin = null)
    {
        hit = default;
        var dir = ray.Direction;
        if (dir.LengthSquared() < 1e-12f) return false;
        dir = Vector3.Normalize(dir);
        _rayMask = layerMask;
        _rayTriggers = includeTriggers;
        _rayIgnore = ignoreWithin;
        float length = float.IsFinite(maxDistance) ? MathF.Max(0, maxDistance) : EndlessRay;
        bool found = World.DynamicTree.RayCast(ray.Origin.ToJitter(), dir.ToJitter(), length, _rayPre, null,
            out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        _rayIgnore = null;
        // NOTE: on a miss the outputs are junk; only a hit with a known collider counts.
        if (!found || proxy is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var c) || lambda > length) return false;
        hit = new RayHit(c, ray.Origin + dir * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    /// <summary>
    /// What a small object moved by its transform would pass between two steps: the nearest
    /// collider along <paramref name="distance"/> of its path from <paramref name="origin"/>, among
    /// the colliders that its <paramref name="layer"/> meets (triggers included), leaving out the
    /// colliders of <paramref name="self"/> and its children, and <paramref name="skip"/>.
    /// </summary>
    public bool Sweep(Vector3 origin, Vector3 direction, float distance, int layer, SceneObject self, out RayHit hit, PhysicsCollider? skip = null)
    {
        int mask = 0;
        for (int l = 0; l < LayerTable.Count; l++)
            if (Layers.Collide(layer, l)) mask |= 1 << l;
        _raySkip = skip;
        try
        {
            return Raycast(new Ray(origin, direction), out hit, distance, mask, ignoreWithin: self);
        }
        finally
        {
            _raySkip = null;
        }
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var c)) return false;
        if ((_rayMask & (1 << c.Object.Layer)) == 0) return false;
        if (c == _raySkip || (_rayIgnore is not null && IsWithin(c.Object, _rayIgnore))) return false;
        return _rayTriggers || !c.IsTrigger;
    }

    private static bool IsWithin(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o == root) return true;
        return false;
    }
}
