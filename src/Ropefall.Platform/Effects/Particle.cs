/*
 * Plain mutable state that ParticleEmitter ages and moves in its array slots.
 */
using System.Numerics;

namespace Ropefall.Platform.Effects;

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
}
