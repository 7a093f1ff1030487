using System.Numerics;

namespace Ropefall.Game.editor;

/// <summary>A rope (or a chain) from an anchor (on a beam, a slider, a spinner) to a hanging piece or the hero's holder.</summary>
public sealed class EditorRope
{
    public string Name { get; set; } = "";
    public Vector3 Anchor { get; set; }
    /// <summary>The piece it holds, or <see cref="LevelDocument.HolderName"/> for the hero.</summary>
    public string Target { get; set; } = LevelDocument.HolderName;
    /// <summary>A chain of the kit's five links rather than a rope: a swipe does not cut it, a touch breaks a link.</summary>
    public bool IsChain { get; set; }

    public EditorRope Clone() => new() { Name = Name, Anchor = Anchor, Target = Target, IsChain = IsChain };
}
