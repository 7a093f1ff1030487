using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Physics;

/// <summary>
/// Base of the colliders. Which body a collider belongs to: the nearest <see cref="PhysicsBody"/>
/// on its own object or on a parent; with none, the collider is static and gets a fixed body of
/// its own. A collider on a child of a body is placed by the child's pose relative to the body
/// when it is attached. Disabling a collider (or deactivating its object) takes its shapes out
/// of the world and wakes whatever rested on it.
/// Contact events go to the components of the collider's object and, when the collider sits on
/// a child of its body, also to the components of the body's object.
/// </summary>
public abstract class PhysicsCollider : Behaviour
{
    private static int _nextId;
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.ColliderChanged(this);
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    [ValueRange(-10_000, 10_000)]
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    internal int Id { get; private set; } = Interlocked.Increment(ref _nextId);
    internal PhysicsWorld? World;
    internal List<RigidBodyShape> Shapes = new();
    internal RigidBody? OwnStaticBody;
    internal Vector3 StaticPosition;
    internal Quaternion StaticRotation;

    private PhysicsBody? _attachedBody;

    /// <summary>The body this collider belongs to, or null when static.</summary>
    public PhysicsBody? AttachedBody
    {
        get => _attachedBody;
        internal set
        {
            if (ReferenceEquals(_attachedBody, value)) return;
            _attachedBody?.AttachedColliders.Remove(this);
            _attachedBody = value;
            value?.AttachedColliders.Add(this);
        }
    }

    /// <summary>The engine shape in the collider object's local space, scale applied.</summary>
    internal abstract RigidBodyShape CreateShape(bool forDynamicBody, Vector3 scale);

    /// <summary>The engine shapes of this collider; most colliders have one.</summary>
    internal virtual IEnumerable<RigidBodyShape> CreateShapes(bool forDynamicBody, Vector3 scale)
    {
        yield return CreateShape(forDynamicBody, scale);
    }

    /// <summary>Signed distance from a world point to the collider's surface (negative inside),
    /// with the outward normal there. Used by the particle fluid.</summary>
    public abstract float SignedDistance(Vector3 worldPoint, out Vector3 normal);

    /// <summary>World-space bounds of the collider, for quick rejection.</summary>
    public abstract (Vector3 Min, Vector3 Max) WorldBounds();

    internal static float BoxDistance(Vector3 q, Vector3 half, out Vector3 localNormal)
    {
        var d = Vector3.Abs(q) - half;
        var outside = Vector3.Max(d, Vector3.Zero);
        float outLen = outside.Length();
        if (outLen > 0)
        {
            localNormal = new Vector3(MathF.Sign(q.X) * outside.X, MathF.Sign(q.Y) * outside.Y, MathF.Sign(q.Z) * outside.Z) / outLen;
            return outLen;
        }
        // Inside: the nearest face.
        if (d.X >= d.Y && d.X >= d.Z) { localNormal = new Vector3(MathF.Sign(q.X) == 0 ? 1 : MathF.Sign(q.X), 0, 0); return d.X; }
        if (d.Y >= d.Z) { localNormal = new Vector3(0, MathF.Sign(q.Y) == 0 ? 1 : MathF.Sign(q.Y), 0); return d.Y; }
        localNormal = new Vector3(0, 0, MathF.Sign(q.Z) == 0 ? 1 : MathF.Sign(q.Z));
        return d.Z;
    }

    internal static (Vector3, Vector3) BoundsOfBox(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var ax = Vector3.Abs(Vector3.Transform(new Vector3(half.X, 0, 0), rotation));
        var ay = Vector3.Abs(Vector3.Transform(new Vector3(0, half.Y, 0), rotation));
        var az = Vector3.Abs(Vector3.Transform(new Vector3(0, 0, half.Z), rotation));
        var e = ax + ay + az;
        return (center - e, center + e);
    }

    internal void LayerChanged() => World?.LayerChanged(this);

    /// <summary>The collider's shape changed (radius, size): rebuild it.</summary>
    protected void ShapeChanged() => World?.ColliderChanged(this);

    protected internal override void OnEnabled() => PhysicsWorld.For(Scene).AddCollider(this);

    protected internal override void OnDisabled() => World?.RemoveCollider(this);

    protected internal override void OnDestroyed() => World?.RemoveCollider(this);

    private protected override void OnCopied()
    {
        Id = Interlocked.Increment(ref _nextId);
        World = null;
        Shapes = new();
        OwnStaticBody = null;
        AttachedBody = null;
    }
}
