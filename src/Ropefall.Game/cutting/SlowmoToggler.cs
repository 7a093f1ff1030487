using Ropefall.Platform.Scenes;

namespace Ropefall.Game.cutting;

/// <summary>Bound to a toggle: slow motion at a quarter of normal speed, or normal speed.</summary>
public sealed class SlowmoToggler : Behaviour
{
    [Operation]
    public void Slowmo(bool slowmo) => Time.Scale = slowmo ? 0.25f : 1f;
}
