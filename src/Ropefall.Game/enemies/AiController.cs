using System.Numerics;
using Ropefall.Game.hero;
using Ropefall.Game.level;
using Ropefall.Platform.Animation;
using Ropefall.Platform.Motion;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.enemies;

/// <summary>
/// An enemy's animation state, its dead flag, its path mover and the model that turns to face
/// left or right. Everything else that happens to an enemy goes through here.
/// </summary>
public sealed class AiController : Behaviour
{
    public bool isDead;
    public PathMover? myPathMover;
    public AnimationMachine? thisAnim;
    [ValueRange(0, 1_000)]
    public float runSpeed = 6f;
    public animType aType;
    public aiTypeEnum aitype;

    protected override void OnCreated() => myPathMover = Object.GetComponent<PathMover>();

    protected override void OnFirstFrame() => CallLater("AnimationBehaviour", 0.5f);

    /// <summary>A walking enemy faces the way it walks. Models face left (−x) at yaw 0 and right at
    /// yaw 180, as <see cref="SetDirectionOfAi"/> turns them; a mover that orients the whole
    /// object to its path needs no help. After the frame's timers, since a rebind of the model
    /// (<see cref="AnimationBehaviour"/>) puts its yaw back to 0.</summary>
    protected override void OnAfterFrame()
    {
        if (thisAnim is null || myPathMover is not { IsMoving: true, OrientToPath: false, ActivePath: { } path } mover) return;
        if (mover.CurrentWaypoint < 0 || mover.CurrentWaypoint >= path.Count) return;
        float dx = path[mover.CurrentWaypoint].X - Transform.WorldPosition.X;
        if (MathF.Abs(dx) < 1e-4f) return;
        // Set only when it turns: setting the same yaw again every frame gave the same floats,
        // but made every part of the model work out its world pose again.
        var facing = dx < 0 ? _facingLeft : _facingRight;
        if (!FloatBits.Same(thisAnim.Transform.LocalRotation, facing)) thisAnim.Transform.LocalEulerAngles = dx < 0 ? Vector3.Zero : new Vector3(0, 180, 0);
    }

    // The turns the setter above stores (it normalises what the angles give).
    private static readonly Quaternion _facingLeft = Quaternion.Normalize(Euler.FromDegrees(Vector3.Zero));
    private static readonly Quaternion _facingRight = Quaternion.Normalize(Euler.FromDegrees(new Vector3(0, 180, 0)));

    /// <summary>Applies <see cref="aType"/> to the model; enables a disabled path mover first.</summary>
    [Operation]
    public void AnimationBehaviour()
    {
        if (myPathMover is { Enabled: false }) myPathMover.Enabled = true;
        Log.Info("atype : " + aType);
        switch (aType)
        {
            case animType.idle: thisAnim?.SetTrigger("Idle"); break;
            case animType.walking:
                thisAnim?.Rebind();
                thisAnim?.SetTrigger("Walk");
                Log.Info("walk");
                break;
            case animType.running:
                thisAnim?.Rebind();
                thisAnim?.SetTrigger("Run");
                Log.Info("walk");
                break;
            case animType.dead: thisAnim?.SetTrigger("Dead"); break;
            case animType.attack: thisAnim?.SetTrigger("Attack"); break;
            case animType.handgun2: thisAnim?.SetTrigger("twohandgun"); break;
        }
    }

    [Operation]
    public void changeState(animType mm)
    {
        aType = mm;
        AnimationBehaviour();
    }

    /// <summary>The enemy is killed: it stops, plays "Dead" and counts as dead.</summary>
    [Operation]
    public void AnimalDead()
    {
        Log.Info("Shooter dead");
        myPathMover?.Stop();
        aType = animType.dead;
        AnimationBehaviour();
        isDead = true;
    }

    /// <summary>The firing pose, back to idle a second later (each shot its own return).</summary>
    public void ShootNow()
    {
        if (aType == animType.dead) return;
        Log.Info("Shooting");
        myPathMover?.Stop();
        aType = animType.handgun2;
        AnimationBehaviour();
        CallLater("SetIdleAfterShoot", 1f);
    }

    [Operation]
    public void SetIdleAfterShoot()
    {
        if (aType == animType.dead) return;
        aType = animType.idle;
        AnimationBehaviour();
    }

    /// <summary>Turns the model towards the hero's side: yaw 0 for the left, 180 for the right.</summary>
    public void SetDirectionOfAi()
    {
        var hero = GameManager.instance?.mainCharControllerObj ?? CharacterController.instance;
        if (hero is null || thisAnim is null) return;
        var p = thisAnim.Transform.InverseTransformPoint(hero.Transform.LocalPosition);
        // A diagnostic line of the game's log, at error level by design (and the side lines below); nothing reads it.
        Log.Error("relativepoin : " + p.X);
        if (p.X < 0)
        {
            Log.Error("left side ");
            thisAnim.Transform.LocalEulerAngles = Vector3.Zero;
        }
        else if (p.X > 0)
        {
            Log.Error("right side ");
            thisAnim.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        }
        else
        {
            Log.Error("directly ahead");
        }
    }

    /// <summary>Bound in the scene: deactivates the enemy's own object if it is active.</summary>
    [Operation]
    public void checkDisableState()
    {
        if (Object.ActiveInHierarchy) Object.SetActive(false);
    }
}
