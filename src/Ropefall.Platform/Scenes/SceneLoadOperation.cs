namespace Ropefall.Platform.Scenes;

/// <summary>An asynchronous scene load: progress from 0 to 1, done once the new scene is active.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 when requested, 1 once the scene is active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>Set when the scene could not be loaded; the old scene keeps running.</summary>
    public string? Error { get; internal set; }
}
