namespace Ropefall.Game;

/// <summary>The object tags that the game's rules test, as the scene files spell them.</summary>
public static class Tags
{
    public const string Ground = "Ground";
    public const string DeadTrigger = "DeadTrigger";
    public const string Spike = "Spike";
    public const string Water = "water";
    public const string Jumper = "Jumper";
    public const string Walk = "Walk";
    public const string Barrels = "Barrels";
    public const string Fire = "fire";
    public const string WaterGapFill = "WaterGapFill";
    public const string Bullet = "Bullet";
}
