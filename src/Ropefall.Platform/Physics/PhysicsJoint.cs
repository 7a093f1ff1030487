using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Physics;

/// <summary>
/// Base of the joints. A joint ties the body on its own object to <see cref="ConnectedBody"/>,
/// or to the world when that is none. The engine constraints are (re)built at the start of the
/// next physics step after a change, from the poses the bodies have then. Destroying either
/// body (or its object) breaks the joint: it holds nothing until it is connected again.
/// </summary>
[Needs(typeof(PhysicsBody))]
public abstract class PhysicsJoint : Behaviour
{
    private PhysicsBody? _connected;
    internal List<Constraint> Constraints = new();
    internal PhysicsWorld? World;
    internal bool Dirty = true;

    /// <summary>The body at the other end; none ties the joint to the world.</summary>
    public PhysicsBody? ConnectedBody
    {
        get => _connected;
        set
        {
            _connected = value;
            IsBroken = false;
            MarkDirty();
        }
    }

    /// <summary>True once a body at either end was removed.</summary>
    public bool IsBroken { get; internal set; }

    /// <summary>True while the engine holds constraints for this joint.</summary>
    public bool IsActive => Constraints.Count > 0;

    protected void MarkDirty()
    {
        Dirty = true;
        World?.JointChanged(this);
    }

    /// <summary>Creates the engine constraints between the two bodies.</summary>
    internal abstract void Build(Jitter2.World world, RigidBody own, RigidBody other);

    protected internal override void OnEnabled()
    {
        Dirty = true;
        PhysicsWorld.For(Scene).AddJoint(this);
    }

    protected internal override void OnDisabled() => World?.RemoveJoint(this);

    protected internal override void OnDestroyed() => World?.RemoveJoint(this);

    private protected override void OnCopied()
    {
        Constraints = new();
        World = null;
        Dirty = true;
    }
}
