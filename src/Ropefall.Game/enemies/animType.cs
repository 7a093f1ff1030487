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

/// <summary>What kind of enemy it is.</summary>
public enum aiTypeEnum
{
    animal = 0,
    shooter = 1,
}
