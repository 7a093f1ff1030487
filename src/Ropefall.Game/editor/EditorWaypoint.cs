using System.Numerics;

namespace Ropefall.Game.editor;

/// <summary>A point of the hero's path; the hero may stand there a while before walking on, and
/// may leap from it to the next point.</summary>
public sealed class EditorWaypoint
{
    public Vector3 Position { get; set; }
    /// <summary>Seconds the hero waits here (0: walks straight on).</summary>
    public double Pause { get; set; }
    /// <summary>How high the hero leaps from here to the next point, above the straight line (0: walks).</summary>
    public double Jump { get; set; }

    public EditorWaypoint Clone() => new() { Position = Position, Pause = Pause, Jump = Jump };
}
