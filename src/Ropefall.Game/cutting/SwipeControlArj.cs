using Ropefall.Game.hero;
using Ropefall.Game.rope;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.cutting;

/// <summary>The cut handler: at the end of a swipe it cuts each noted rope, counts the ropes that
/// still hold the target, and drops the hero once none holds the hero's object. Only the cut of a
/// rope that held the hero's object up to that cut can drop the hero.</summary>
public sealed class SwipeControlArj : Behaviour
{
    public static SwipeControlArj? mee { get => GameState.Current.Cutter; set => GameState.Current.Cutter = value; }

    public List<SceneObject> SliceNewObjects = new();
    public List<SceneObject> RopeHolderObj = new();
    public bool isBreak;
    public RopeScript? M_ropeScript;
    public CharacterController? ropChar;

    protected override void OnCreated() => mee = this;

    /// <summary>Bound in the scene: lets the player turn the camera.</summary>
    [Operation]
    public void cammov()
    {
        if (level.GameManager.instance?.Camobj is { } cam) cam.Enabled = true;
    }

    /// <summary>Cuts the rope of the joint <paramref name="obj"/>.</summary>
    public void SliceObject(SceneObject obj)
    {
        var rope = obj.Parent?.GetComponent<RopeScript>();
        if (rope is null) return;
        M_ropeScript = rope;
        var target = rope.target!;
        // NOTE: only a rope that still holds its target counts against it and may drop the hero.
        // A stub left by an earlier cut ends at one of its own joints: cutting it again must
        // neither count nor drop a hero that other ropes still hold.
        bool holds = rope.HoldsTarget;
        int count = 0;
        if (holds && target.Object.GetComponent<MyConnections>() is { } connections)
        {
            connections.M_joints--;
            count = connections.M_joints;
        }
        Log.Info($"{target} brake {count}");
        CharacterController? held = null;
        if (holds && target.Object.ChildCount > 0 && target.Object.GetChild(0).GetComponent<CharacterController>() is { } hero) held = ropChar = hero;
        var where = obj.Transform.WorldPosition;
        rope.onBreak(obj);
        CutEvents.Raise(where);
        if (rope.isPlayerRope && held is not null && count == 0)
        {
            var body = held.myRgb ?? held.Object.GetComponent<Platform.Physics.PhysicsBody>();
            if (body is not null)
            {
                body.IsKinematic = false;
                body.UseGravity = true;
            }
            ropChar = null;
        }
    }
}
