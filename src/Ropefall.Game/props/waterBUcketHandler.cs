using Ropefall.Platform.Animation;
using Ropefall.Platform.Fluid;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.props;

/// <summary>The water bucket: when its rope breaks it tips and pours; a second later the water
/// leaves the bucket's hierarchy and the bucket itself starts to collide with it.</summary>
public sealed class waterBUcketHandler : Behaviour
{
    public AnimationMachine? BuckObj_anim;
    public SceneObject? SolverObj;
    public SceneObject? waterbucket;
    public FluidEmitter? WaterEmitter;

    /// <summary>Starts the pour.</summary>
    [Operation]
    public void EnableBucket()
    {
        if (BuckObj_anim is not null) BuckObj_anim.Enabled = true;
        if (WaterEmitter is not null) WaterEmitter.Reemit = true;
        CallLater("delayww", 1f);
    }

    [Operation]
    public void delayww()
    {
        SolverObj?.SetParent(null, keepWorldPlacement: true);
        if (waterbucket?.GetComponent<MeshVolume>() is { } mesh) mesh.Enabled = true;
    }
}
