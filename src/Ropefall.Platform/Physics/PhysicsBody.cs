using System.Numerics;
using Jitter2.Dynamics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Physics;

/// <summary>
/// A rigid body. Its colliders are those on its object and on children without a body of their
/// own. Drags are per-second coefficients. A kinematic body keeps its place and follows its
/// transform; a dynamic one moves its transform after every physics step, and a transform
/// moved by code moves the body at the next step. Every change wakes a sleeping body.
/// Forces and torques act in the next step; <see cref="AddVelocity"/> and
/// <see cref="AddImpulse"/> act at once.
/// </summary>
public sealed class PhysicsBody : Behaviour
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _freezeRotation;
    private Vector3 _pendingVelocity, _pendingAngular;
    private bool _hasPendingVelocity, _hasPendingAngular;

    internal RigidBody? Native;
    internal PhysicsWorld? World;
    internal Vector3 LastPosition;
    internal Quaternion LastRotation;
    // The engine's pose as last written to the transform (never matches before the first write).
    internal Vector3 PulledPosition = new(float.NaN);
    internal Quaternion PulledOrientation;
    internal int Depth;
    /// <summary>The colliders whose shapes this body holds (kept by <see cref="PhysicsCollider.AttachedBody"/>).</summary>
    internal List<PhysicsCollider> AttachedColliders = new();

    /// <summary>
    /// By default a body turns as if its mass sat one unit from its centre, whatever its shape:
    /// that keeps chains of light rope links calm. True takes the inertia from the colliders.
    /// </summary>
    public bool UseShapeInertia
    {
        get => _useShapeInertia;
        set { _useShapeInertia = value; if (World is not null) PhysicsWorld.ApplyMass(this); }
    }

    private bool _useShapeInertia;

    [ValueRange(0, 100_000, AboveMin = true)]
    public float Mass
    {
        get => _mass;
        set { _mass = MathF.Max(1e-4f, value); if (World is not null) PhysicsWorld.ApplyMass(this); Wake(); }
    }

    /// <summary>Linear drag per second: velocity falls by e^(−drag·t).</summary>
    [ValueRange(0, 1_000)]
    public float Drag
    {
        get => _drag;
        set { _drag = MathF.Max(0, value); ApplyDamping(); Wake(); }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0, value); ApplyDamping(); Wake(); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Native is not null) Native.AffectedByGravity = value; Wake(); }
    }

    /// <summary>A kinematic body is moved only by its transform. Switching it to dynamic lets it
    /// fall from where it stands, its joints intact.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (World is not null) PhysicsWorld.ApplyMotionType(this);
            Wake();
        }
    }

    /// <summary>Rotation frozen: forces and contacts never turn the body.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Native is not null) Native.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
            Wake();
        }
    }

    public Vector3 Velocity
    {
        get => Native is not null ? Native.Velocity.ToNumerics() : _pendingVelocity;
        set
        {
            if (Native is not null && Native.MotionType == MotionType.Dynamic) { Native.Velocity = value.ToJitter(); Wake(); }
            else if (Native is null) { _pendingVelocity = value; _hasPendingVelocity = true; }
        }
    }

    public Vector3 AngularVelocity
    {
        get => Native is not null ? Native.AngularVelocity.ToNumerics() : _pendingAngular;
        set
        {
            if (Native is not null && Native.MotionType == MotionType.Dynamic) { Native.AngularVelocity = value.ToJitter(); Wake(); }
            else if (Native is null) { _pendingAngular = value; _hasPendingAngular = true; }
        }
    }

    /// <summary>True while the engine has put the body to sleep.</summary>
    public bool IsSleeping => Native is not null && !Native.IsActive;

    /// <summary>The body's world position as the engine holds it.</summary>
    public Vector3 Position => Native?.Position.ToNumerics() ?? Transform.WorldPosition;

    /// <summary>A force in newtons for the next step.</summary>
    public void AddForce(Vector3 force)
    {
        if (Native is null || Native.MotionType != MotionType.Dynamic) return;
        var f = force.ToJitter();
        Native.AddForce(f);
        Wake();
    }

    /// <summary>A torque for the next step.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (Native is null || Native.MotionType != MotionType.Dynamic) return;
        Native.Torque += torque.ToJitter();
        Wake();
    }

    /// <summary>Changes the velocity at once, whatever the mass.</summary>
    public void AddVelocity(Vector3 deltaVelocity)
    {
        if (Native is null || Native.MotionType != MotionType.Dynamic) return;
        Native.Velocity += deltaVelocity.ToJitter();
        Wake();
    }

    /// <summary>An impulse (mass × velocity change) at the centre, at once.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (Native is null || Native.MotionType != MotionType.Dynamic) return;
        var i = impulse.ToJitter();
        Native.ApplyImpulse(i);
        Wake();
    }

    public void Wake()
    {
        if (Native is not null && World is not null && Native.MotionType != MotionType.Static) Native.SetActivationState(true);
    }

    internal void ApplyDamping()
    {
        if (Native is null) return;
        const float dt = Frames.GameTime.FixedDeltaTime;
        Native.Damping = (1f - MathF.Exp(-_drag * dt), 1f - MathF.Exp(-_angularDrag * dt));
    }

    internal void ApplyPendingVelocities()
    {
        // Most steps nothing is pending: the flags are read before the engine's data.
        if (!_hasPendingVelocity && !_hasPendingAngular) return;
        if (Native is null || Native.MotionType != MotionType.Dynamic) return;
        if (_hasPendingVelocity) Native.Velocity = _pendingVelocity.ToJitter();
        if (_hasPendingAngular) Native.AngularVelocity = _pendingAngular.ToJitter();
        _hasPendingVelocity = _hasPendingAngular = false;
    }

    protected internal override void OnEnabled() => PhysicsWorld.For(Scene).AddBody(this);

    // A body removed as a component (not its object) leaves its colliders behind as static ones.
    protected internal override void OnDisabled() => World?.RemoveBody(this, destroyed: IsDestroyPending && Object.ActiveInHierarchy);

    protected internal override void OnDestroyed() => World?.RemoveBody(this, destroyed: true);

    private protected override void OnCopied()
    {
        Native = null;
        World = null;
        AttachedColliders = new();
    }
}
