using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Physics;

public sealed partial class PhysicsWorld
{
    internal void AddBody(PhysicsBody body)
    {
        if (body.Native is not null) return;
        var rb = World.CreateRigidBody();
        rb.Tag = body;
        rb.Position = body.Transform.WorldPosition.ToJitter();
        rb.Orientation = body.Transform.WorldRotation.ToJitter();
        rb.AffectedByGravity = body.UseGravity;
        rb.AllowedMotion = body.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        rb.BeginCollide += _onBegin;
        rb.EndCollide += _onEnd;
        body.Native = rb;
        body.World = this;
        body.ApplyDamping();
        body.LastPosition = body.Transform.WorldPosition;
        body.LastRotation = body.Transform.WorldRotation;
        body.Depth = DepthOf(body.Object);
        int at = _bodies.Count;
        while (at > 0 && _bodies[at - 1].Depth > body.Depth) at--;
        _bodies.Insert(at, body);

        // Colliders already registered below this body now belong to it. Most bodies (every
        // bullet fired) come before their colliders and find none: no list is made for them.
        _joining.Clear();
        RegisteredCollidersIn(body.Object, _joining);
        foreach (var c in _joining)
        {
            if (c.Object.GetComponentInParents<PhysicsBody>() != body) continue;
            RemoveCollider(c);
            AddCollider(c);
        }
        _joining.Clear();
        // Sets the mass of a dynamic body too (a kinematic one has none to set).
        ApplyMotionType(body);
        foreach (var j in _joints)
            if (j.Object == body.Object || j.ConnectedBody == body) JointChanged(j);
    }

    private readonly List<PhysicsCollider> _joining = new();

    /// <summary>The colliders of this world on active objects from <paramref name="o"/> down, in tree order.</summary>
    private void RegisteredCollidersIn(SceneObject o, List<PhysicsCollider> into)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is PhysicsCollider { IsDestroyed: false } c && c.World == this) into.Add(c);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) RegisteredCollidersIn(children[i], into);
    }

    /// <summary>While the scene's objects are torn down for the next scene, what they leave in
    /// the engine stays there: the world lets go of all of it as it is disposed right after, and
    /// taking bodies out one by one (each one's colliders looked for, contacts woken, islands
    /// split, colliders of a removed body made static again) was a large part of a Retry.</summary>
    private bool Unloading => _scene.IsUnloading;

    internal void RemoveBody(PhysicsBody body, bool destroyed)
    {
        var rb = body.Native;
        if (rb is null || Unloading) return;
        // In the order the world holds them; a body of one collider (a bullet, a rope link) has
        // no order to keep, and the whole world's colliders are not looked through for it.
        var attached = body.AttachedColliders;
        var single = attached.Count == 1 ? attached[0] : null;
        var colliders = attached.Count > 1 ? _byId.Values.Where(c => c.AttachedBody == body).ToList() : null;
        if (single is not null) DetachShapes(single);
        if (colliders is not null)
            foreach (var c in colliders) DetachShapes(c);
        WakeContacts(rb);
        // NOTE: removing a body removes its constraints and raises no end-of-contact event.
        World.Remove(rb);
        foreach (var j in _joints)
        {
            if (j.Object == body.Object || j.ConnectedBody == body)
            {
                j.Constraints.Clear();
                if (j.ConnectedBody == body) j.IsBroken = true;
                else JointChanged(j);
            }
        }
        _bodies.Remove(body);
        body.Native = null;
        body.World = null;
        // A body removed at run time leaves its colliders behind: they become static (or join a parent's body).
        if (single is not null) LeaveBody(single, destroyed);
        if (colliders is not null)
            foreach (var c in colliders) LeaveBody(c, destroyed);
    }

    private void LeaveBody(PhysicsCollider c, bool destroyed)
    {
        Unregister(c);
        if (destroyed && c.IsActiveAndEnabled) AddCollider(c);
    }

    internal static void ApplyMotionType(PhysicsBody body)
    {
        var rb = body.Native;
        if (rb is null) return;
        if (body.IsKinematic)
        {
            rb.MotionType = MotionType.Kinematic;
            rb.Velocity = JVector.Zero;
            rb.AngularVelocity = JVector.Zero;
        }
        else
        {
            rb.MotionType = MotionType.Dynamic;
            ApplyMass(body);
        }
        rb.SetActivationState(true);
    }

    internal static void ApplyMass(PhysicsBody body)
    {
        var rb = body.Native;
        if (rb is null || rb.MotionType != MotionType.Dynamic) return;
        float mass = body.Mass;
        if (rb.Shapes.Count == 0 || !body.UseShapeInertia)
        {
            rb.SetMassInertia(mass);
            return;
        }
        // Inertia from the shapes (density 1), scaled to the body's mass.
        rb.SetMassInertia();
        float shapeMass = rb.Mass;
        if (!(shapeMass > 1e-9f) || !float.IsFinite(shapeMass))
        {
            rb.SetMassInertia(mass);
            return;
        }
        var inverse = rb.InverseInertia;
        var scaled = inverse * (shapeMass / mass);
        rb.SetMassInertia(scaled, mass, true);
    }

    internal void AddCollider(PhysicsCollider c)
    {
        if (c.World == this) return;
        c.World = this;
        _byId[c.Id] = c;
        FewChanged(c.Object.Layer);
        var body = c.Object.GetComponentInParents<PhysicsBody>();
        if (body is not null && body.Native is not null && body.World == this) AttachShapes(c, body);
        else MakeStatic(c);
    }

    internal void RemoveCollider(PhysicsCollider c)
    {
        if (c.World != this || Unloading) return;
        DetachShapes(c);
        Unregister(c);
    }

    internal void ColliderChanged(PhysicsCollider c)
    {
        if (c.World != this) return;
        RemoveCollider(c);
        if (c.IsActiveAndEnabled) AddCollider(c);
    }

    private void Unregister(PhysicsCollider c)
    {
        _byId.Remove(c.Id);
        FewChanged(c.Object.Layer);
        c.World = null;
        c.AttachedBody = null;
    }

    private void AttachShapes(PhysicsCollider c, PhysicsBody body)
    {
        var rb = body.Native!;
        var bodyRotation = body.Transform.WorldRotation;
        var inverse = Quaternion.Inverse(bodyRotation);
        var worldCenter = c.Transform.TransformPoint(c.Center);
        var offset = Vector3.Transform(worldCenter - body.Transform.WorldPosition, inverse);
        var relative = Quaternion.Normalize(inverse * c.Transform.WorldRotation);
        // A body's mesh collider is always its convex hull: a kinematic body may turn dynamic.
        foreach (var raw in c.CreateShapes(forDynamicBody: true, c.Transform.LossyScale))
        {
            var shape = Place(raw, offset, relative);
            // Known before it enters the tree: the tree filter asks about it at once.
            _byShape[shape.ShapeId] = c;
            c.Shapes.Add(shape);
            rb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        c.AttachedBody = body;
        rb.ClearContactCache();
        ApplyMass(body);
        rb.SetActivationState(true);
    }

    private void MakeStatic(PhysicsCollider c)
    {
        var rb = World.CreateRigidBody();
        rb.Tag = c;
        rb.MotionType = MotionType.Static;
        c.StaticPosition = c.Transform.WorldPosition;
        c.StaticRotation = c.Transform.WorldRotation;
        rb.Position = c.StaticPosition.ToJitter();
        rb.Orientation = c.StaticRotation.ToJitter();
        var offset = c.Center * c.Transform.LossyScale;
        foreach (var raw in c.CreateShapes(false, c.Transform.LossyScale))
        {
            var shape = Place(raw, offset, Quaternion.Identity);
            _byShape[shape.ShapeId] = c;
            c.Shapes.Add(shape);
            rb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        rb.BeginCollide += _onBegin;
        rb.EndCollide += _onEnd;
        c.OwnStaticBody = rb;
        _statics.Add(c);
    }

    private static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        bool moved = offset.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(MathF.Abs(rotation.W) - 1f) > 1e-6f;
        if (!moved && !turned) return shape;
        var m = rotation.ToJMatrix();
        var t = offset.ToJitter();
        return new TransformedShape(shape, t, m);
    }

    /// <summary>Takes the collider's shapes out of the world and wakes what touched them.</summary>
    private void DetachShapes(PhysicsCollider c)
    {
        ForgetPairsOf(c);
        foreach (var s in c.Shapes) _byShape.Remove(s.ShapeId);
        if (c.OwnStaticBody is not null)
        {
            WakeContacts(c.OwnStaticBody);
            World.Remove(c.OwnStaticBody);
            c.OwnStaticBody = null;
            _statics.Remove(c);
        }
        else if (c.AttachedBody?.Native is { } rb)
        {
            WakeContacts(rb);
            foreach (var s in c.Shapes) rb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            rb.ClearContactCache();
            ApplyMass(c.AttachedBody);
            rb.SetActivationState(true);
        }
        c.Shapes.Clear();
    }

    private static void WakeContacts(RigidBody rb)
    {
        foreach (var arbiter in rb.Contacts)
        {
            var other = arbiter.Body1 == rb ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType != MotionType.Static) other.SetActivationState(true);
        }
        foreach (var connected in rb.Connections)
            if (connected.MotionType != MotionType.Static) connected.SetActivationState(true);
    }

    // ---- joints ----------------------------------------------------------------------

    internal void AddJoint(PhysicsJoint j)
    {
        if (j.World == this) { JointChanged(j); return; }
        j.World = this;
        _joints.Add(j);
        JointChanged(j);
    }

    internal void RemoveJoint(PhysicsJoint j)
    {
        if (j.World != this || Unloading) return;
        DropConstraints(j);
        _joints.Remove(j);
        _dirtyJoints.Remove(j);
        j.World = null;
    }

    internal void JointChanged(PhysicsJoint j)
    {
        j.Dirty = true;
        if (!_dirtyJoints.Contains(j)) _dirtyJoints.Add(j);
    }

    private void DropConstraints(PhysicsJoint j)
    {
        foreach (var c in j.Constraints)
            if (c.Handle.IsZero == false) World.Remove(c);
        j.Constraints.Clear();
    }

    private void BuildDirtyJoints()
    {
        if (_dirtyJoints.Count == 0) return;
        for (int i = 0; i < _dirtyJoints.Count; i++)
        {
            var j = _dirtyJoints[i];
            DropConstraints(j);
            if (!j.IsActiveAndEnabled || j.IsBroken) { j.Dirty = false; continue; }
            var own = j.Object.GetComponent<PhysicsBody>()?.Native;
            if (own is null) continue; // built once the body exists
            RigidBody other;
            if (j.ConnectedBody is null) other = World.NullBody;
            else if (j.ConnectedBody.Native is { } n && j.ConnectedBody.World == this) other = n;
            else if (j.ConnectedBody.IsDestroyed) { j.IsBroken = true; j.Dirty = false; continue; }
            else continue;
            if (other == own) { j.Dirty = false; continue; }
            j.Build(World, own, other);
            j.Dirty = false;
            own.SetActivationState(true);
            if (other.MotionType != MotionType.Static) other.SetActivationState(true);
        }
        _dirtyJoints.RemoveAll(static j => !j.Dirty);
    }
}
