using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ropefall.Platform.Physics;

/// <summary>A capsule along the object's local Y axis: <see cref="Height"/> is end to end.</summary>
public sealed class CapsuleVolume : PhysicsCollider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius { get => _radius; set { _radius = MathF.Max(1e-4f, value); ShapeChanged(); } }
    public float Height { get => _height; set { _height = MathF.Max(1e-4f, value); ShapeChanged(); } }

    internal override RigidBodyShape CreateShape(bool forDynamicBody, Vector3 scale)
    {
        float r = _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        float h = _height * MathF.Abs(scale.Y);
        // The engine's capsule length is the straight part between the two half-spheres.
        return new CapsuleShape(r, MathF.Max(0, h - 2 * r));
    }
}
