/*
 * Keeps scene-building callbacks by exact, case-sensitive name and wraps the matching one in a
 * SceneContent without invoking it here; an unknown name throws SceneFileException.
 */
using Ropefall.Platform.Content;
using Ropefall.Platform.Frames;

namespace Ropefall.Platform.Scenes;

/// <summary>Scenes built in code (tests, benchmarks, the desktop's fallbacks).</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    public CodeSceneSource Add(string name, Action<Scene> build)
    {
        // Adding a name again replaces its earlier callback.
        _builders[name] = build;
        return this;
    }

    public bool Has(string name) => _builders.ContainsKey(name);

    public SceneContent Build(string name, GameLoop loop) =>
        _builders.TryGetValue(name, out var b) ? new SceneContent(name, [], b) : throw new SceneFileException(name, "$", 0, "no such scene");
}
