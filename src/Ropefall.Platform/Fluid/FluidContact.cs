using Ropefall.Platform.Physics;

namespace Ropefall.Platform.Fluid;

/// <summary>A particle touching a collider after a solver step: the distance from the particle's
/// surface to the collider's (negative or near zero when touching) and the collider.</summary>
public readonly record struct FluidContact(int Particle, float Distance, PhysicsCollider Collider);
