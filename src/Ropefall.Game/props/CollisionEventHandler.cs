using Ropefall.Platform.Fluid;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.props;

/// <summary>On the fluid solver's object: counts water contacts on the fire, and closes the
/// emitter at the first water contact with a solid collider the fluid world knows.</summary>
public sealed class CollisionEventHandler : Behaviour
{
    public const float TouchDistance = 0.001f;

    public FluidSolver? solver;
    public FluidEmitter? targetEmitter;

    protected override void OnCreated() => solver = Object.GetComponent<FluidSolver>();

    protected override void OnEnabled()
    {
        if (solver is not null) solver.ContactsReported += OnContacts;
    }

    protected override void OnDisabled()
    {
        if (solver is not null) solver.ContactsReported -= OnContacts;
    }

    private void OnContacts(FluidSolver s)
    {
        var world = Scene.FindSystem<FluidWorld>();
        foreach (var contact in s.Contacts)
        {
            if (contact.Distance >= TouchDistance) continue;
            if (world is null || !world.Knows(contact.Collider)) continue;
            // NOTE: the water flows through triggers, and the bucket's own rope joints (triggers)
            // swing through the stream: only a solid touch ends the pour.
            if (targetEmitter is not null && !contact.Collider.IsTrigger) targetEmitter.Reemit = false;
            if (contact.Collider.Object.CompareTag("fire")) contact.Collider.Object.GetComponent<FireScript>()?.CheckColl();
        }
    }
}
