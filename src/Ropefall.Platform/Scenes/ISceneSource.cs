using Ropefall.Platform.Content;
using Ropefall.Platform.Frames;

namespace Ropefall.Platform.Scenes;

/// <summary>Builds scenes by name. Building validates everything; a failure throws
/// <see cref="SceneFileException"/> and leaves the running scene untouched.</summary>
public interface ISceneSource
{
    bool Has(string name);

    SceneContent Build(string name, GameLoop loop);
}
