using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.cutting;

/// <summary>Lets a spring-jointed object drop the first time the pointer enters this collider.</summary>
public sealed class RopeCutterTest : Behaviour
{
    public SceneTransform? childObj;
    public SpringLink? childJoint;
    public bool hasEntered;

    protected override void OnFirstFrame() => childJoint = childObj?.Object.GetComponent<SpringLink>();

    protected override void OnPointerEnter()
    {
        if (hasEntered) return;
        hasEntered = true;
        Log.Info("on mouse enter");
        var child = childObj!.Object;
        child.SetParent(null, keepWorldPlacement: true);
        if (child.GetComponent<PhysicsBody>() is { } body) body.IsKinematic = false;
        if (childJoint is not null)
        {
            childJoint.ConnectedBody = null;
            childJoint.Spring = 0;
        }
    }

    protected override void OnPointerOver() => Log.Info("on mouse over");

    protected override void OnPointerDrag() => Log.Info("on mouse drag");
}
