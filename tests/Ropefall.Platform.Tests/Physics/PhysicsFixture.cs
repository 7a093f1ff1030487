/*
 * Builds boxes and balls for the physics tests and records what they touch. `Box` and `Ball` give
 * each object a `ContactLog`, which stores the other object's name at each contact event, and
 * `Log` fetches it for assertions after the simulation has stepped.
 */
using System.Numerics;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Tests.Physics;

/// <summary>Records the contact events an object hears.</summary>
public sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Names are added in the order heard and repeats are kept, so a test can also detect an event
    /// that fires twice.
    /// </summary>
    public readonly List<string> Solid = new();
    public readonly List<string> Trigger = new();
    protected internal override void OnSolidContact(Contact contact) => Solid.Add(contact.OtherObject.Name);
    protected internal override void OnTriggerContact(Contact contact) => Trigger.Add(contact.OtherObject.Name);
}

/// <summary>Small physics scenes built in code.</summary>
public static class PhysicsFixture
{
    public static SceneObject Box(Scene s, string name, Vector3 pos, Vector3 size, bool body = false, bool kinematic = false,
        bool trigger = false, SceneObject? parent = null, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.LocalPosition = pos;
        // With a parent, `pos` is local to it and the object is not added to `s` directly.
        if (parent is not null) o.SetParent(parent, false); else s.Add(o);
        // `kinematic` matters only together with `body`.
        if (body) o.AddComponent<PhysicsBody>().IsKinematic = kinematic;
        var box = o.AddComponent<BoxVolume>();
        box.Size = size;
        box.IsTrigger = trigger;
        o.AddComponent<ContactLog>();
        return o;
    }

    /// <summary>
    /// Unlike `Box`, a ball has a body unless told otherwise, so it falls by default.
    /// </summary>
    public static SceneObject Ball(Scene s, string name, Vector3 pos, float radius, bool body = true, bool kinematic = false, bool trigger = false, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.LocalPosition = pos;
        s.Add(o);
        if (body) o.AddComponent<PhysicsBody>().IsKinematic = kinematic;
        var sphere = o.AddComponent<SphereVolume>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        o.AddComponent<ContactLog>();
        return o;
    }

    public static Simulation NewSim(float frame = 0.02f) => new() { FrameDelta = frame };

    /// <summary>
    /// Requires an object that carries a `ContactLog`, as those from `Box` and `Ball` do.
    /// </summary>
    public static ContactLog Log(this SceneObject o) => o.GetComponent<ContactLog>()!;
}
