using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Ropefall.Platform.Physics;

/// <summary>
/// A ball joint with limits: the two bodies share the point where this object stands; the line
/// from the connected body to this one may bend by at most <see cref="Swing1Limit"/> degrees
/// (a round cone) and twist about itself between <see cref="LowTwistLimit"/> and
/// <see cref="HighTwistLimit"/> degrees. Limits are soft: they may be exceeded by a few degrees.
/// <see cref="SwingAxis"/> orients the twist's zero; with a round cone it does not change the limit.
/// </summary>
public sealed class LimitedBallJoint : PhysicsJoint
{
    /// <summary>Softness and bias of the ball socket that keep a 20-link rope stiff and calm.</summary>
    public const float SocketSoftness = 1e-3f;
    public const float SocketBias = 0.2f;

    private Vector3 _swingAxis = new(1, 1, 1);
    private float _lowTwist = -100, _highTwist = 100, _swing1 = 20;

    public Vector3 SwingAxis { get => _swingAxis; set { _swingAxis = value; MarkDirty(); } }
    public float LowTwistLimit { get => _lowTwist; set { _lowTwist = value; MarkDirty(); } }
    public float HighTwistLimit { get => _highTwist; set { _highTwist = value; MarkDirty(); } }
    public float Swing1Limit { get => _swing1; set { _swing1 = value; MarkDirty(); } }

    internal override void Build(Jitter2.World world, RigidBody own, RigidBody other)
    {
        var anchor = own.Position;
        var socket = world.CreateConstraint<BallSocket>(own, other);
        socket.Initialize(anchor);
        socket.Softness = SocketSoftness;
        socket.Bias = SocketBias;
        Constraints.Add(socket);

        var axis = own.Position - other.Position;
        if (axis.LengthSquared() < 1e-10f) axis = JVector.UnitY;
        axis = JVector.Normalize(axis);

        if (_swing1 < 179f)
        {
            var cone = world.CreateConstraint<ConeLimit>(own, other);
            cone.Initialize(axis, AngularLimit.FromDegree(0, Math.Clamp(_swing1, 0, 179)));
            Constraints.Add(cone);
        }
        float low = Math.Clamp(MathF.Min(_lowTwist, _highTwist), -179, 179);
        float high = Math.Clamp(MathF.Max(_lowTwist, _highTwist), -179, 179);
        if (low > -179 || high < 179)
        {
            var twist = world.CreateConstraint<TwistAngle>(own, other);
            twist.Initialize(axis, axis, AngularLimit.FromDegree(low, high));
            Constraints.Add(twist);
        }
    }
}
