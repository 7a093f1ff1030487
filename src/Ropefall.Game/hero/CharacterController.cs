using Ropefall.Platform.Motion;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.hero;

/// <summary>The hero: its record, set-up and state.</summary>
public sealed partial class CharacterController : Behaviour
{
    public static CharacterController? instance;

    public PathMover? myPathMover;
    public PhysicsBody? myRgb;
    public PlayerState myPlayerState;

    protected override void OnCreated()
    {
        instance = this;
        Log.Info("awake charcontroller");
    }

    protected override void OnFirstFrame()
    {
        myPlayerState = PlayerState.hanging;
        myPathMover = Object.GetComponent<PathMover>();
        myRgb = Object.GetComponent<PhysicsBody>();
    }
}
