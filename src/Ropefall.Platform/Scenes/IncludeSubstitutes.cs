using Ropefall.Platform.Content;

namespace Ropefall.Platform.Scenes;

/// <summary>
/// Files that a loop's scene loads read in place of what an include names (keyed by the include's
/// text, "levels/level??.json"): a level being made is played in the real game scene before it
/// is saved anywhere. Held per loop (<see cref="Frames.GameLoop.StateOf{T}"/>); empty, nothing changes.
/// </summary>
public sealed class IncludeSubstitutes
{
    public Dictionary<string, DataNode> Files { get; } = new(StringComparer.Ordinal);
}
