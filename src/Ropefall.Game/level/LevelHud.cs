using Ropefall.Platform.Scenes;
using Ropefall.Platform.UI;

namespace Ropefall.Game.level;

/// <summary>Shows "Level N · Name" of the level being played on the caption of its own object.</summary>
[Needs(typeof(UiText))]
public sealed class LevelHud : Behaviour
{
    private int _shown = -1;

    // The caption is rebuilt only when the level changes, not every frame.
    protected override void OnFrame()
    {
        if (GameManager.instance is not { } gm || gm.PlayedLevel == _shown) return;
        _shown = gm.PlayedLevel;
        var info = LevelData.instance is { } data && data.Object.Scene == Object.Scene ? data.Object.GetComponent<LevelInfo>() : null;
        Object.GetComponent<UiText>()!.Text = LevelInfo.Caption(_shown, info);
    }
}
