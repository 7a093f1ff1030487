using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Physics;

/// <summary>Base of the collider components (sphere, box, capsule, mesh).</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool isTrigger;
}
