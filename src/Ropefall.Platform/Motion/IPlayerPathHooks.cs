namespace Ropefall.Platform.Motion;

/// <summary>
/// What a player's path mover (<see cref="PathMover.IsPlayer"/>) calls on a component of its own
/// object: at every waypoint it reaches, before the waypoint's own event, and at the end of a
/// path that does not loop.
/// </summary>
public interface IPlayerPathHooks
{
    void OnPlayerWaypoint(PathMover mover, int waypoint, int waypointCount);

    void OnPlayerPathEnd(PathMover mover);
}
