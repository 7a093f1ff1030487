using System.Numerics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Motion;

/// <summary>A path of waypoints: the children of its object, in child order (or the objects in
/// <see cref="Waypoints"/> when that list is set).</summary>
public sealed class WaypointPath : Behaviour
{
    public List<SceneObject> Waypoints { get; set; } = new();

    public int Count => Waypoints.Count > 0 ? Waypoints.Count : Object.ChildCount;

    /// <summary>World position of waypoint <paramref name="index"/>.</summary>
    public Vector3 this[int index] => (Waypoints.Count > 0 ? Waypoints[index] : Object.GetChild(index)).Transform.WorldPosition;
}
