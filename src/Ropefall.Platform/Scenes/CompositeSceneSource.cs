/*
 * Passes each request to the first source, in constructor order, whose Has accepts the name, so an
 * earlier source hides a later one's scene of that name.
 */
using Ropefall.Platform.Content;
using Ropefall.Platform.Frames;

namespace Ropefall.Platform.Scenes;

/// <summary>Tries several sources in order.</summary>
public sealed class CompositeSceneSource(params ISceneSource[] sources) : ISteppedSceneSource
{
    public bool Has(string name) => sources.Any(s => s.Has(name));

    public SceneContent Build(string name, GameLoop loop, Action objectRead)
    {
        var source = sources.FirstOrDefault(s => s.Has(name));
        // A source that is not stepped, or none at all, falls to the plain overload, where
        // objectRead is not called and an unknown name throws.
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
