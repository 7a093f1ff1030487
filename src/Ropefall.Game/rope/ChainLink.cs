using System.Numerics;
using Ropefall.Platform.Frames;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.rope;

/// <summary>A link of a chain: it breaks when the pointer enters it, letting the held object go
/// alone or together with the other chains that share it.</summary>
public sealed class ChainLink : Behaviour
{
    /// <summary>How far and how long the chain root shakes when a link breaks.</summary>
    public const float ShakeMagnitude = 0.06f;
    public const float ShakeSeconds = 0.25f;

    public PhysicsBody? myRgb;
    public ChainController? chaincontroller;
    public bool lastChain;
    public bool hasEntered;

    protected override void OnFirstFrame()
    {
        myRgb = Object.GetComponent<PhysicsBody>();
        chaincontroller = Object.GetComponentInParents<ChainController>();
    }

    // NOTE: "pointer entry" means a finger on the screen: with a mouse, only while the primary
    // button is held (entering with it held, or pressing it over the link). Hovering cuts nothing.
    protected override void OnPointerEnter()
    {
        if (cutting.CutGate.PointerCuts(this, entering: true)) Cut();
    }

    protected override void OnPointerOver()
    {
        if (cutting.CutGate.PointerCuts(this, entering: false)) Cut();
    }

    /// <summary>Breaks the link (what the pointer entering it does).</summary>
    public void Cut()
    {
        if (hasEntered) return;
        Log.Info("on mouse enter" + Object.Name);
        cutting.CutEvents.Raise(Transform.WorldPosition);
        var chain = chaincontroller!;
        Destroy(myRgb?.Object ?? Object);
        // The shake runs on the chain root, which outlives this link.
        chain.StartRoutine(Shake(chain.Transform));

        var held = chain.connectedBody!;
        var connections = held.GetComponent<RopesConnections>();
        bool multiple = connections?.multipleRopes ?? false;
        var heldBody = held.GetComponent<PhysicsBody>();
        if (heldBody is not null) heldBody.IsKinematic = false;
        if (!multiple)
        {
            var firstBody = held.ChildCount > 0 ? held.GetChild(0).GetComponent<PhysicsBody>() : null;
            if (firstBody is not null)
            {
                firstBody.IsKinematic = false;
                firstBody.UseGravity = true;
            }
            if (held.GetComponent<HingeLink>() is { } hinge) Destroy(hinge);
            // NOTE: a falling piece is made heavy so that it crushes what it lands on; the hero's
            // holder is not: it falls beside the hero, and as heavy as that it would lie at the
            // landed hero's feet like a boulder and stop the walk to the ship.
            bool holdsHero = firstBody?.GetComponent<hero.CharacterController>() is not null;
            if (heldBody is not null && !holdsHero) heldBody.Mass = 1500f;
        }
        var mutual = chain.mutualconnectioncontroller;
        // One chain counts once, however many of its links break.
        bool firstBreakOfChain = !chain.IsCut;
        chain.IsCut = true;
        if (mutual is not null)
        {
            if (firstBreakOfChain) mutual.connectedRopes--;
            if (firstBreakOfChain && mutual.connectedRopes == 0)
            {
                Log.Info("remove all connected bodies");
                if (held.ChildCount > 0 && held.GetChild(0).GetComponent<PhysicsBody>() is { } first) first.IsKinematic = false;
                connections?.RemoveAllJoints();
            }
            if (mutual.mutualConnection is not null) Destroy(mutual.mutualConnection);
            if (chain.mainChain)
            {
                if (chain.lastChainObj is null)
                {
                    Log.Info("main chain cut before its last link is known; the hanging object is not tied to it");
                }
                else if (mutual.hangingObj?.GetComponent<HingeLink>() is { } tie)
                {
                    tie.ConnectedBody = chain.lastChainObj.GetComponent<PhysicsBody>();
                    Log.Info("chain ;llll");
                }
            }
        }
        hasEntered = true;
    }

    /// <summary>A few frames of shaking of the chain root, then back exactly where it stood.</summary>
    private IEnumerator<Wait> Shake(SceneTransform root)
    {
        var start = root.LocalPosition;
        Log.Info($"original pos : {start}");
        try
        {
            float elapsed = 0;
            while (elapsed < ShakeSeconds)
            {
                root.LocalPosition = start + new Vector3(Random.Range(-1f, 1f), Random.Range(-1f, 1f), 0) * ShakeMagnitude;
                yield return Wait.NextFrame;
                elapsed += Time.DeltaTime;
            }
        }
        finally
        {
            root.LocalPosition = start;
            Log.Info($"chaincontroller pos : {root.LocalPosition}");
        }
    }
}
