using Ropefall.Platform.Scenes;
using Ropefall.Platform.UI;

namespace Ropefall.Game.level;

/// <summary>Shows "Level N" of the level being played on the caption of its own object.</summary>
[Needs(typeof(UiText))]
public sealed class LevelHud : Behaviour
{
    protected override void OnFrame()
    {
        if (GameManager.instance is { } gm && gm.Object.Scene == Object.Scene)
            Object.GetComponent<UiText>()!.Text = "Level " + gm.PlayedLevel;
    }
}
