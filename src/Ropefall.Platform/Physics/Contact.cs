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

    public Vector3 Point { get; init; }

    /// <summary>Contact normal pointing from the other side towards this side.</summary>
    public Vector3 Normal { get; init; }

    public bool IsTrigger { get; init; }
}
