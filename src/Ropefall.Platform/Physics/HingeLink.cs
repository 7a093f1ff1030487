using Ropefall.Platform.Scenes;
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Ropefall.Platform.Physics;

/// <summary>A hinge: the bodies share <see cref="Anchor"/> (local to this object) and turn freely
/// about <see cref="Axis"/> (local); the chains need no angle limits. The connected body may
/// change at run time; the hinge is rebuilt at the next step.</summary>
public sealed class HingeLink : PhysicsJoint
{
    private Vector3 _axis = Vector3.UnitZ;
    private Vector3 _anchor;

    public Vector3 Axis { get => _axis; set { _axis = value; MarkDirty(); } }
    [ValueRange(-10_000, 10_000)]
    public Vector3 Anchor { get => _anchor; set { _anchor = value; MarkDirty(); } }

    internal override void Build(Jitter2.World world, RigidBody own, RigidBody other)
    {
        var center = Transform.TransformPoint(_anchor).ToJitter();
        var axisWorld = Transform.TransformDirection(_axis.LengthSquared() > 0 ? Vector3.Normalize(_axis) : Vector3.UnitZ).ToJitter();
        var hinge = new HingeJoint(world, own, other, center, axisWorld, AngularLimit.Full, JointDrive.None);
        hinge.BallSocket.Softness = LimitedBallJoint.SocketSoftness;
        hinge.BallSocket.Bias = LimitedBallJoint.SocketBias;
        Constraints.Add(hinge.BallSocket);
        Constraints.Add(hinge.HingeAngle);
    }
}
