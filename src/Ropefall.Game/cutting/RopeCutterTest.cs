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
        if (CutGate.PointerCuts(this, entering: true)) LetGo();
    }

    /// <summary>The object lets go once (what the pointer entering with the button held does).</summary>
    public void LetGo()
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

    protected override void OnPointerOver()
    {
        Log.Info("on mouse over");
        if (CutGate.PointerCuts(this, entering: false)) LetGo();
    }

    protected override void OnPointerDrag() => Log.Info("on mouse drag");
}
