namespace Ropefall.Platform.Scenes;

/// <summary>What a scene holds before it becomes active: detached root objects, and optional
/// code that fills the scene once it is active (scenes built in code).</summary>
public sealed class SceneContent(string name, IReadOnlyList<SceneObject> roots, Action<Scene>? populate = null)
{
    public string Name { get; } = name;
    public IReadOnlyList<SceneObject> Roots { get; } = roots;
    public Action<Scene>? Populate { get; } = populate;
}
