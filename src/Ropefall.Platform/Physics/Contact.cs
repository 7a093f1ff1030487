using System.Numerics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Physics;

/// <summary>A contact that began between one of the hearing object's colliders and another.</summary>
public readonly struct Contact
{
    /// <summary>The other side's collider.</summary>
    public required PhysicsCollider Other { get; init; }

    /// <summary>The object that carries the other collider.</summary>
    public SceneObject OtherObject => Other.Object;

    /// <summary>This side's collider.</summary>
    public required PhysicsCollider Own { get; init; }

    /// <summary>An estimate, not the engine's contact point: the midpoint between the centres of
    /// the two colliders' bounding boxes. Good enough for effects; not on either surface.</summary>
    public Vector3 Point { get; init; }

    /// <summary>An estimate pointing from the other side towards this side: the direction between
    /// the centres of the two bounding boxes (up when they coincide), not the surface normal.</summary>
    public Vector3 Normal { get; init; }

    public bool IsTrigger { get; init; }
}
