using System.Numerics;

namespace Ropefall.Game.editor;

/// <summary>A point of the hero's path; the hero may stand there a while before walking on.</summary>
public sealed class EditorWaypoint
{
    public Vector3 Position { get; set; }
    /// <summary>Seconds the hero waits here (0: walks straight on).</summary>
    public double Pause { get; set; }

    public EditorWaypoint Clone() => new() { Position = Position, Pause = Pause };
}
