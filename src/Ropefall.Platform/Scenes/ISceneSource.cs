using Ropefall.Platform.Content;
using Ropefall.Platform.Frames;

namespace Ropefall.Platform.Scenes;

/// <summary>What a scene holds before it becomes active: detached root objects, and optional
/// code that fills the scene once it is active (scenes built in code).</summary>
public sealed class SceneContent(string name, IReadOnlyList<SceneObject> roots, Action<Scene>? populate = null)
{
    public string Name { get; } = name;
    public IReadOnlyList<SceneObject> Roots { get; } = roots;
    public Action<Scene>? Populate { get; } = populate;
}

/// <summary>Builds scenes by name. Building validates everything; a failure throws
/// <see cref="SceneFileException"/> and leaves the running scene untouched.</summary>
public interface ISceneSource
{
    bool Has(string name);

    SceneContent Build(string name, GameLoop loop);
}

/// <summary>Scenes built in code (tests, benchmarks, the desktop's fallbacks).</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    public CodeSceneSource Add(string name, Action<Scene> build)
    {
        _builders[name] = build;
        return this;
    }

    public bool Has(string name) => _builders.ContainsKey(name);

    public SceneContent Build(string name, GameLoop loop) =>
        _builders.TryGetValue(name, out var b) ? new SceneContent(name, [], b) : throw new SceneFileException(name, "$", 0, "no such scene");
}

/// <summary>Tries several sources in order.</summary>
public sealed class CompositeSceneSource(params ISceneSource[] sources) : ISteppedSceneSource
{
    public bool Has(string name) => sources.Any(s => s.Has(name));

    public SceneContent Build(string name, GameLoop loop, Action objectRead)
    {
        var source = sources.FirstOrDefault(s => s.Has(name));
        return source is ISteppedSceneSource stepped ? stepped.Build(name, loop, objectRead) : Build(name, loop);
    }

    public int EstimateObjects(string name) =>
        sources.FirstOrDefault(s => s.Has(name)) is ISteppedSceneSource stepped ? stepped.EstimateObjects(name) : 1;

    public SceneContent Build(string name, GameLoop loop)
    {
        foreach (var s in sources)
            if (s.Has(name)) return s.Build(name, loop);
        throw new SceneFileException(name, "$", 0, $"no scene named \"{name}\"");
    }
}
