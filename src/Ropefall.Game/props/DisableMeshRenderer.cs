using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.props;

/// <summary>Hides the marker mesh on its object when the level starts.</summary>
public sealed class DisableMeshRenderer : Behaviour
{
    protected override void OnFirstFrame()
    {
        if (Object.GetComponent<MeshView>() is { } view) view.Enabled = false;
    }
}
