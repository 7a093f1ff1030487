/*
 * Models a capsule as a line segment with a radius. Segment works out both in world space for the
 * distance query and the bounds, while CreateShape repeats the same scale rules on the scale it is
 * given, so the two must change together.
 */
using System.Numerics;
using Ropefall.Platform.Scenes;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ropefall.Platform.Physics;

/// <summary>A capsule along the object's local Y axis: <see cref="Height"/> is end to end.</summary>
public sealed class CapsuleVolume : PhysicsCollider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    [ValueRange(0, 10_000, AboveMin = true)]
    public float Radius { get => _radius; set { _radius = MathF.Max(1e-4f, value); ShapeChanged(); } }
    [ValueRange(0, 10_000, AboveMin = true)]
    public float Height { get => _height; set { _height = MathF.Max(1e-4f, value); ShapeChanged(); } }

    private (Vector3 A, Vector3 B, float R) Segment()
    {
        var sc = Transform.LossyScale;
        float r = _radius * MathF.Max(MathF.Abs(sc.X), MathF.Abs(sc.Z));
        // The half-spheres are part of the height: height 2 and radius 0.5 at scale 1 give 0.5. A
        // height below the diameter gives 0, which leaves a sphere.
        float half = MathF.Max(0, _height * MathF.Abs(sc.Y) * 0.5f - r);
        var c = Transform.TransformPoint(Center);
        var up = Transform.Up * half;
        return (c - up, c + up, r);
    }

    public override float SignedDistance(Vector3 worldPoint, out Vector3 normal)
    {
        var (a, b, r) = Segment();
        var ab = b - a;
        // The nearest point on the segment; a segment of almost no length uses its start, which
        // avoids dividing by zero.
        float t = ab.LengthSquared() > 1e-12f ? Math.Clamp(Vector3.Dot(worldPoint - a, ab) / ab.LengthSquared(), 0, 1) : 0;
        var d = worldPoint - (a + ab * t);
        float len = d.Length();
        // On the axis itself no direction exists, so up is used.
        normal = len > 1e-9f ? d / len : Vector3.UnitY;
        return len - r;
    }

    public override (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var (a, b, r) = Segment();
        return (Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
    }

    internal override RigidBodyShape CreateShape(bool forDynamicBody, Vector3 scale)
    {
        float r = _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        float h = _height * MathF.Abs(scale.Y);
        // The engine's capsule length is the straight part between the two half-spheres.
        return new CapsuleShape(r, MathF.Max(0, h - 2 * r));
    }
}
