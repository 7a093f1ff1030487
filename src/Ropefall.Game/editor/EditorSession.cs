using Ropefall.Platform.Frames;
using Ropefall.Platform.Input;

namespace Ropefall.Game.editor;

/// <summary>
/// What the editor keeps while the level it edits is being played, per game loop: the editor
/// itself (its level, its history, its selection), and the input of the last won and the last
/// lost play, which the designer may keep as the level's solution and losing scripts.
/// </summary>
public sealed class EditorSession
{
    public const string SceneName = "Editor";
    /// <summary>The name of the object a play-test adds to the level: it records the input and leads back.</summary>
    public const string PlayObjectName = "EditorPlay";
    /// <summary>The include of the game scene that holds its levels; a play-test reads the edited level there instead.</summary>
    public const string LevelFilesPattern = "levels/level??.json";

    public static EditorSession Of(GameLoop loop) => loop.StateOf<EditorSession>();

    public LevelEditor? Editor { get; set; }
    /// <summary>A level is being played from the editor.</summary>
    public bool Playing { get; set; }
    /// <summary>The input of the last play, and how it ended ("won", "lost", or "" while it runs).</summary>
    public List<ScriptEvent> LastPlay { get; } = new();
    public string LastResult { get; set; } = "";
    public List<ScriptEvent>? Solution { get; set; }
    public List<ScriptEvent>? Losing { get; set; }
    /// <summary>The file the level was saved to or opened from.</summary>
    public string? File { get; set; }
    /// <summary>The editor's last line to the designer (saved, refused, the checker's verdict).</summary>
    public string Status { get; set; } = "";
}
