using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.enemies;

/// <summary>The dragon: the hanging platform it may stand on finds it here. Its chase and
/// landing rules belong to the enemies.</summary>
public sealed class DragonHandler : Behaviour
{
    public int layermask;
    public SceneTransform? rayCaster;
    public SceneObject? attacableObject;
    public float distance = 100f;
    public int Health_dragon = 100;
    public AiController? aiController;

    protected override void OnFirstFrame() => aiController ??= Object.GetComponentInParents<AiController>();
}
