using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Ropefall.Platform.Physics;

/// <summary>A sphere collider.</summary>
public sealed class SphereVolume : PhysicsCollider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Max(1e-4f, value); ShapeChanged(); }
    }

    internal override RigidBodyShape CreateShape(bool forDynamicBody, Vector3 scale) =>
        new SphereShape(_radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))));
}
