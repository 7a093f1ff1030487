using Ropefall.Game.level;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.ui;

/// <summary>Opens the game scene directly.</summary>
public sealed class MneuManger : Behaviour
{
    /// <summary>Opens level <paramref name="numm"/> (0 or less: the saved level).</summary>
    [Operation]
    public void OpenLvl(int numm)
    {
        GameManager.chosenLevel = Math.Max(0, numm);
        Loop.Scenes.Load(GameManager.GameSceneName);
    }
}
