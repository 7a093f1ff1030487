using Ropefall.Platform.Scenes;

namespace Ropefall.Game.enemies;

/// <summary>A gunman: the dragon kills it through its controller.</summary>
public sealed class Shooter : Behaviour
{
    public AiController? shooterTrans;
    public bool Isdead;

    protected override void OnFirstFrame() => shooterTrans ??= Object.GetComponentInParents<AiController>();
}
