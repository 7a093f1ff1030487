using Ropefall.Game.enemies;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.rope;

/// <summary>A platform that hangs from a rope and falls when the rope is cut, with a dragon
/// perhaps standing on it.</summary>
public sealed class HangingPlatform : Behaviour
{
    public PhysicsBody? pivote;
    public PhysicsBody? platformerObj;
    public SceneObject? hanger;
    public DragonHandler? dragonhandler;

    protected override void OnFirstFrame()
    {
        var dragon = platformerObj?.Object.GetComponentInChildren<DragonHandler>();
        if (dragon is null) return;
        dragonhandler = dragon;
        if (dragon.Object.GetComponent<PhysicsBody>() is { } body) body.UseGravity = false;
    }

    /// <summary>Lets the platform fall.</summary>
    public void SetHanging()
    {
        if (pivote is not null) pivote.IsKinematic = false;
        if (platformerObj is not null)
        {
            platformerObj.IsKinematic = false;
            platformerObj.UseGravity = true;
        }
        if (hanger?.GetComponent<BoxVolume>() is { } box) box.Enabled = false;
        if (dragonhandler?.Object.GetComponent<PhysicsBody>() is { } dragonBody) dragonBody.UseGravity = true;
    }
}
