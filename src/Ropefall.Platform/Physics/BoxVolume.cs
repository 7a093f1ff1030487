/*
 * Keeps a box's size and derives the distance query, the world bounds and the engine shape from
 * it, with the object's scale applied to each.
 */
using System.Numerics;
using Ropefall.Platform.Scenes;
using Jitter2.Collision.Shapes;

namespace Ropefall.Platform.Physics;

/// <summary>A box collider of a size (full edge lengths) around its centre.</summary>
public sealed class BoxVolume : PhysicsCollider
{
    private Vector3 _size = Vector3.One;

    [ValueRange(0, 10_000, AboveMin = true)]
    public Vector3 Size
    {
        get => _size;
        // The floor keeps each edge positive, even for zero or negative input.
        set { _size = Vector3.Max(value, new Vector3(1e-4f)); ShapeChanged(); }
    }

    public override float SignedDistance(Vector3 worldPoint, out Vector3 normal)
    {
        var rot = Transform.WorldRotation;
        // Only the rotation is undone, not the scale, so the distance stays in world units; size 2
        // at scale 3 gives a half extent of 3.
        var q = Vector3.Transform(worldPoint - Transform.TransformPoint(Center), Quaternion.Inverse(rot));
        float d = BoxDistance(q, Vector3.Abs(_size * Transform.LossyScale) * 0.5f, out var n);
        normal = Vector3.Transform(n, rot);
        return d;
    }

    public override (Vector3 Min, Vector3 Max) WorldBounds() =>
        BoundsOfBox(Transform.TransformPoint(Center), Transform.WorldRotation, Vector3.Abs(_size * Transform.LossyScale) * 0.5f);

    internal override RigidBodyShape CreateShape(bool forDynamicBody, Vector3 scale) =>
        new BoxShape(JitterMath.ToJitter(Vector3.Abs(_size * scale)));
}
