using Ropefall.Platform.Scenes;

namespace Ropefall.Game.rope;

/// <summary>On a common ancestor of chains that share one hanging object: counts the chains still intact.</summary>
public sealed class MutualConnectionController : Behaviour
{
    public static MutualConnectionController? instance { get => GameState.Current.MutualConnection; set => GameState.Current.MutualConnection = value; }

    public SceneObject? mutualConnection;
    public SceneObject? hangingObj;
    public int connectedRopes;

    protected override void OnCreated() => instance = this;
}
