using Ropefall.Platform.Scenes;

namespace Ropefall.Game.props;

/// <summary>Bound in level scenes: switches off its parent object and everything under it.</summary>
public sealed class DisableIt : Behaviour
{
    [Operation]
    public void DisableMe()
    {
        var parent = Object.Parent;
        if (parent is null) return;
        parent.SetActive(false);
        Log.Info("Parent false" + parent.Name);
    }
}
