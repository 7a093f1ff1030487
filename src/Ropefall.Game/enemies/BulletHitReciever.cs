using Ropefall.Platform.Scenes;

namespace Ropefall.Game.enemies;

/// <summary>Marks an object as already hit by a bullet; shooters keep firing until it is.</summary>
public sealed class BulletHitReciever : Behaviour
{
    public bool isDead;
}
