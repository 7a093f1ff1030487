namespace Ropefall.Game.enemies;

/// <summary>What kind of enemy it is.</summary>
public enum aiTypeEnum
{
    animal = 0,
    shooter = 1,
}
