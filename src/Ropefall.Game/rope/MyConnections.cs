using Ropefall.Platform.Scenes;

namespace Ropefall.Game.rope;

/// <summary>On a rope target: how many ropes still hold it. Each rope build adds 1, each counted
/// cut subtracts 1; the hero drops when it reaches 0.</summary>
public sealed class MyConnections : Behaviour
{
    public int M_joints;
}
