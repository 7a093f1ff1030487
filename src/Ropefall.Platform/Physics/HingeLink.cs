using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Ropefall.Platform.Physics;

/// <summary>A hinge: the bodies share <see cref="Anchor"/> (local to this object) and turn about
/// <see cref="Axis"/> (local), optionally between two angles in degrees. The connected body may
/// change at run time; the hinge is rebuilt at the next step.</summary>
public sealed class HingeLink : PhysicsJoint
{
    private Vector3 _axis = Vector3.UnitZ;
    private Vector3 _anchor;
    private bool _useLimits;
    private float _min = -90, _max = 90;

    public Vector3 Axis { get => _axis; set { _axis = value; MarkDirty(); } }
    public Vector3 Anchor { get => _anchor; set { _anchor = value; MarkDirty(); } }
    public bool UseLimits { get => _useLimits; set { _useLimits = value; MarkDirty(); } }
    public float MinAngle { get => _min; set { _min = value; MarkDirty(); } }
    public float MaxAngle { get => _max; set { _max = value; MarkDirty(); } }

    internal override void Build(Jitter2.World world, RigidBody own, RigidBody other)
    {
        var center = Transform.TransformPoint(_anchor).ToJitter();
        var axisWorld = Transform.TransformDirection(_axis.LengthSquared() > 0 ? Vector3.Normalize(_axis) : Vector3.UnitZ).ToJitter();
        var limit = _useLimits ? AngularLimit.FromDegree(MathF.Min(_min, _max), MathF.Max(_min, _max)) : AngularLimit.Full;
        var hinge = new HingeJoint(world, own, other, center, axisWorld, limit, JointDrive.None);
        hinge.BallSocket.Softness = LimitedBallJoint.SocketSoftness;
        hinge.BallSocket.Bias = LimitedBallJoint.SocketBias;
        Constraints.Add(hinge.BallSocket);
        Constraints.Add(hinge.HingeAngle);
    }
}
