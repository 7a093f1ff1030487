namespace Ropefall.Game.enemies;

/// <summary>An enemy's animation state.</summary>
public enum animType
{
    none = 0,
    idle = 1,
    walking = 2,
    running = 3,
    dead = 4,
    attack = 5,
    handgun2 = 6,
}
