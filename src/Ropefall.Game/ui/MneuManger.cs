using Ropefall.Game.level;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.ui;

/// <summary>Opens the game scene directly.</summary>
public sealed class MneuManger : Behaviour
{
    /// <summary><paramref name="numm"/> is the level of the pressed button; the saved level opens.</summary>
    [Operation]
    public void OpenLvl(int numm) => Loop.Scenes.Load(GameManager.GameSceneName);
}
