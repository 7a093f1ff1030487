namespace Ropefall.Game.ui;

/// <summary>State of the menu pages that other scenes read and write.</summary>
public static class UIPagesHandler
{
    /// <summary>True when the menu opens coming back from the game.</summary>
    public static bool from_game;

    /// <summary>The level chosen in the menu (1-based).</summary>
    public static int lvlNum = 1;
}
