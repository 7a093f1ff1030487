using System.Numerics;

namespace Ropefall.Game.editor;

/// <summary>A kit piece placed in a level: a template, where it stands, and the fields it tunes.</summary>
public sealed class EditorPiece
{
    public string Name { get; set; } = "";
    public string Template { get; set; } = "";
    public Vector3 Position { get; set; }
    /// <summary>Euler degrees, as level files write them.</summary>
    public Vector3 Rotation { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    /// <summary>Stands beside the ropes and the path, not in the environment: what a rope holds,
    /// the sea, and anything whose fields name its siblings ("../LionPath").</summary>
    public bool AtLevelRoot { get; set; }
    /// <summary>Tuned fields, "Component.Field" → a number, an enum name or a switch (only those set in the editor or the file).</summary>
    public SortedDictionary<string, object> Fields { get; } = new(StringComparer.Ordinal);
    /// <summary>An enemy's patrol: the points its path mover walks, back and forth, in world space
    /// (empty: it has none). The first is where it stood when the patrol was made.</summary>
    public List<Vector3> Patrol { get; } = new();
    /// <summary>The name of the patrol's path object, beside the piece ("LionPath").</summary>
    public string PatrolName { get; set; } = "";

    public EditorPiece Clone()
    {
        var copy = new EditorPiece { Name = Name, Template = Template, Position = Position, Rotation = Rotation, Scale = Scale, AtLevelRoot = AtLevelRoot, PatrolName = PatrolName };
        foreach (var (k, v) in Fields) copy.Fields[k] = v;
        copy.Patrol.AddRange(Patrol);
        return copy;
    }
}
