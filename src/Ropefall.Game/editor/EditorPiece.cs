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
    /// <summary>Tuned fields, "Component.Field" → a number or an enum name (only those set in the editor).</summary>
    public SortedDictionary<string, object> Fields { get; } = new(StringComparer.Ordinal);

    public EditorPiece Clone()
    {
        var copy = new EditorPiece { Name = Name, Template = Template, Position = Position, Rotation = Rotation, Scale = Scale, AtLevelRoot = AtLevelRoot };
        foreach (var (k, v) in Fields) copy.Fields[k] = v;
        return copy;
    }
}
