using Ropefall.Platform.Scenes;

namespace Ropefall.Game;

/// <summary>The closed set of component types that the game's scene files may name.</summary>
public static class GameComponents
{
    public static ComponentRegistry CreateRegistry()
    {
        var registry = new ComponentRegistry();
        Ropefall.Platform.PlatformComponents.Register(registry);
        return registry;
    }
}
