/*
 * Gives a sphere collider its distance query, bounds and Jitter2 shape, each sized by the local
 * radius times the largest absolute scale axis, so the sphere stays round under uneven scale.
 */
using System.Numerics;
using Ropefall.Platform.Scenes;
using Jitter2.Collision.Shapes;

namespace Ropefall.Platform.Physics;

/// <summary>A sphere collider.</summary>
public sealed class SphereVolume : PhysicsCollider
{
    private float _radius = 0.5f;

    [ValueRange(0, 10_000, AboveMin = true)]
    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Max(1e-4f, value); ShapeChanged(); }
    }

    /// <summary>
    /// Radius 0.5 under scale (1, -3, 2) gives 1.5: the sign of a mirrored axis is dropped.
    /// </summary>
    private float WorldRadius()
    {
        var sc = Transform.LossyScale;
        return _radius * MathF.Max(MathF.Abs(sc.X), MathF.Max(MathF.Abs(sc.Y), MathF.Abs(sc.Z)));
    }

    public override float SignedDistance(Vector3 worldPoint, out Vector3 normal)
    {
        var c = Transform.TransformPoint(Center);
        var d = worldPoint - c;
        float len = d.Length();
        // Dividing by a near-zero length at the centre could give NaN, so up is used there.
        normal = len > 1e-9f ? d / len : Vector3.UnitY;
        // Negative inside the sphere.
        return len - WorldRadius();
    }

    public override (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var c = Transform.TransformPoint(Center);
        var r = new Vector3(WorldRadius());
        return (c - r, c + r);
    }

    internal override RigidBodyShape CreateShape(bool forDynamicBody, Vector3 scale) =>
        new SphereShape(_radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))));
}
