namespace Ropefall.Platform.Scenes;

/// <summary>
/// A detached object tree that scenes copy (bullets, explosions, effects, rope pieces). It is
/// never attached itself and runs no code; <see cref="Frames.GameLoop.Instantiate"/> deep-copies it.
/// </summary>
public sealed class SceneTemplate(string name, SceneObject root)
{
    public string Name { get; } = name;

    public SceneObject Root { get; } = root;

    public override string ToString() => $"template \"{Name}\"";
}
