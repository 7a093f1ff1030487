/*
 * Runs the menu's entrance as staggered tweens, started on the first frame and again by each call
 * to Open. Each tween is given only its starting scale or position; the element's own placement in
 * the scene is where it ends.
 */
using System.Numerics;
using Ropefall.Platform.Motion;
using Ropefall.Platform.Scenes;
using Ropefall.Platform.UI;

namespace Ropefall.Game.ui;

/// <summary>The menu's entrance: elements grow in, slide in from the sides and rise from below.</summary>
public sealed class MenuHandler : Behaviour
{
    public SceneObject[] scaleXX = [];
    public SceneObject[] Move_LX = [];
    public SceneObject[] Move_RX = [];
    public SceneObject[] Move_DY = [];
    private readonly float _moveValue = 1000f;

    protected override void OnFirstFrame() => Open();

    [Operation]
    public void Open()
    {
        for (int i = 0; i < scaleXX.Length; i++)
            Tweener.ScaleFrom(scaleXX[i], new Vector3(0.1f), new TweenOptions { Time = 0.5f, Delay = 0.2f * i, Ease = Ease.easeOutElastic });
        // A slide takes 0.2 s and the next starts 0.2 s later, so they run one after another:
        // index 2 waits 0.5 + 0.4 = 0.9 s.
        for (int i = 0; i < Move_LX.Length; i++)
            Tweener.MoveFrom(Move_LX[i], Move_LX[i].Transform.WorldPosition with { X = -1000 }, new TweenOptions { Time = 0.2f, Delay = 0.5f + 0.2f * i });
        for (int i = 0; i < Move_RX.Length; i++)
            Tweener.MoveFrom(Move_RX[i], Move_RX[i].Transform.WorldPosition with { X = 1000 }, new TweenOptions { Time = 0.2f, Delay = 0.5f + 0.2f * i });
        for (int i = 0; i < Move_DY.Length; i++)
        {
            // "Below" on the screen: the UI's y grows downwards, the world's upwards.
            var p = Move_DY[i].Transform.WorldPosition;
            float below = Move_DY[i].GetComponent<UiElement>() is not null ? p.Y + _moveValue : p.Y - _moveValue;
            // The 1.0 s base ignores the array lengths: a fourth side element (0.5 + 0.6 = 1.1 s)
            // starts after the first riser.
            Tweener.MoveFrom(Move_DY[i], p with { Y = below }, new TweenOptions { Time = 0.2f, Delay = 1.0f + 0.2f * i });
        }
    }
}
