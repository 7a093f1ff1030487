namespace Ropefall.Game.props;

/// <summary>The kind of a hanging object.</summary>
public enum ObjectType
{
    bomb = 0,
    jumper = 1,
    plank = 2,
    bucket = 3,
    ironBall = 4,
    wall = 5,
    waterGapFiller = 6,
    bridge = 7,
    none = 8,
}
