namespace Ropefall.Platform.Scenes;

/// <summary>A scene source that can report each object it reads, so a background load can be
/// spread over frames with real progress.</summary>
public interface ISteppedSceneSource : ISceneSource
{
    /// <summary>Builds as <see cref="ISceneSource.Build"/> does, calling
    /// <paramref name="objectRead"/> after each object read.</summary>
    SceneContent Build(string name, Frames.GameLoop loop, Action objectRead);

    /// <summary>About how many objects the scene holds (before it has ever been built).</summary>
    int EstimateObjects(string name);
}
