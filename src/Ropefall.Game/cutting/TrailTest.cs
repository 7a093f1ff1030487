using System.Numerics;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.cutting;

/// <summary>Moves a trail object with the main camera, and to the pointer when it enters this collider.</summary>
public sealed class TrailTest : Behaviour
{
    public SceneObject? trialRenderer;

    protected override void OnFrame()
    {
        var cam = ViewCamera.FindMain(Scene);
        if (trialRenderer is not null && cam is not null) trialRenderer.Transform.LocalPosition = cam.Transform.LocalPosition;
    }

    protected override void OnPointerEnter()
    {
        var p = Input.PointerPosition;
        if (trialRenderer is not null) trialRenderer.Transform.WorldPosition = new Vector3(p.X, p.Y, 0);
    }
}
