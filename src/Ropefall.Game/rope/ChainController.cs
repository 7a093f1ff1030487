using Ropefall.Platform.Scenes;

namespace Ropefall.Game.rope;

/// <summary>The root of a chain: its links are its direct children; it holds <see cref="connectedBody"/>.</summary>
public sealed class ChainController : Behaviour
{
    public List<SceneTransform> childChain = new();
    public SceneObject? connectedBody;
    public SceneObject? lastChainObj;
    public bool mainChain;
    public MutualConnectionController? mutualconnectioncontroller;

    /// <summary>A link of this chain has broken: the chain no longer holds its object.</summary>
    public bool IsCut { get; internal set; }

    protected override void OnFirstFrame()
    {
        mutualconnectioncontroller = Object.GetComponentInParents<MutualConnectionController>();
        childChain = Object.Children.Select(c => c.Transform).ToList();
        CallLater("GetLastChain", 1f);
    }

    [Operation]
    public void GetLastChain()
    {
        foreach (var t in childChain)
        {
            if (t.Object.GetComponent<ChainLink>() is { lastChain: true })
            {
                lastChainObj = t.Object;
                return;
            }
        }
    }
}
