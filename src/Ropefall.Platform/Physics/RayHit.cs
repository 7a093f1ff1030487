using System.Numerics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Physics;

/// <summary>The nearest collider a ray met.</summary>
public readonly record struct RayHit(PhysicsCollider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject Object => Collider.Object;

    /// <summary>The transform of the body the collider belongs to (its own object's when static).</summary>
    public SceneTransform BodyTransform => Collider.AttachedBody?.Transform ?? Collider.Transform;
}
