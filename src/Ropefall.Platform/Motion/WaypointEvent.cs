using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Motion;

/// <summary>The operations bound to one waypoint of a path mover.</summary>
public sealed class WaypointEvent
{
    public int Waypoint { get; set; }
    public List<OperationBinding> Calls { get; set; } = new();
}
