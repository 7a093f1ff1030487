using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Ropefall.Platform.Physics;

/// <summary>A box collider of a size (full edge lengths) around its centre.</summary>
public sealed class BoxVolume : PhysicsCollider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = Vector3.Max(value, new Vector3(1e-4f)); ShapeChanged(); }
    }

    internal override RigidBodyShape CreateShape(bool forDynamicBody, Vector3 scale) =>
        new BoxShape(JitterMath.ToJ(Vector3.Abs(_size * scale)));
}
