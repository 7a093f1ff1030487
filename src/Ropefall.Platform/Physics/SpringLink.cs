using Ropefall.Platform.Scenes;
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Ropefall.Platform.Physics;

/// <summary>
/// A spring between <see cref="Anchor"/> on this body and the connected body (or the world
/// point where the anchor stands when it is built). Its rest length is the distance at build
/// time. Stiffness <see cref="Spring"/> (N/m) and <see cref="Damper"/> (N·s/m) make a soft
/// distance limit; a spring of 0 holds nothing, so connecting none with spring 0 lets the
/// object go.
/// </summary>
public sealed class SpringLink : PhysicsJoint
{
    private float _spring = 10f;
    private float _damper = 0.2f;
    private Vector3 _anchor;

    public float Spring { get => _spring; set { _spring = MathF.Max(0, value); MarkDirty(); } }
    public float Damper { get => _damper; set { _damper = MathF.Max(0, value); MarkDirty(); } }
    [ValueRange(-10_000, 10_000)]
    public Vector3 Anchor { get => _anchor; set { _anchor = value; MarkDirty(); } }

    internal override void Build(Jitter2.World world, RigidBody own, RigidBody other)
    {
        if (_spring <= 0) return;
        const float dt = Frames.GameTime.FixedDeltaTime;
        var a1 = Transform.TransformPoint(_anchor).ToJitter();
        var a2 = other == world.NullBody ? a1 : other.Position;
        var limit = world.CreateConstraint<DistanceLimit>(own, other);
        limit.Initialize(a1, a2);
        float softness = 1f / (_damper + dt * _spring);
        limit.Softness = softness;
        limit.Bias = dt * _spring * softness;
        Constraints.Add(limit);
    }
}
