using Ropefall.Platform.Scenes;

namespace Ropefall.Platform;

/// <summary>Registers the platform's own loadable component types and value readers.</summary>
public static class PlatformComponents
{
    public static void Register(ComponentRegistry registry)
    {
    }
}
