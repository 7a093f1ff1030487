using System.Numerics;
using Ropefall.Game.hero;
using Ropefall.Game.level;
using Ropefall.Platform.Frames;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.enemies;

/// <summary>
/// A gunman: watches along two rays; what it sees starts a chain of shots that repeats every
/// 0.5 s until the object last seen has been hit. 0.2 s after each shot at the hero, the hero is
/// knocked over. With a <see cref="windUp"/> each chain opens with the gunman taking aim for that
/// long (its firing pose and its sign) before the first bullet leaves.
/// </summary>
public sealed class Shooter : Behaviour
{
    public int layermask = ChaseRays.DefaultMask;
    [ValueRange(0, 10_000)]
    public float distance = 100f;
    public AiController? shooterTrans;
    /// <summary>The bullet template: an inactive object of the scene that each shot copies.</summary>
    public SceneTransform? bullet;
    public SceneTransform? rayCaster;
    public SceneTransform? bulletInstantiatPos;
    public bool Isdead;
    public SceneObject? currentShotObj;
    public SceneObject? ShootedTO_obj;
    private bool _isShootRight;
    private bool _isShootLeft;
    private ChaseRays.SeenLine _backLine, _forwardLine;
    private LayerByName _blocker = new("BulletBlocker");
    /// <summary>Seconds of aiming between seeing a target and the first shot of a chain.</summary>
    [ValueRange(0, 10)] public float windUp;
    /// <summary>Shown while the gunman takes aim.</summary>
    public SceneObject? windUpSign;

    protected override void OnFirstFrame() => shooterTrans ??= Object.GetComponentInParents<AiController>();

    protected override void OnFrame()
    {
        if (shooterTrans is null || shooterTrans.isDead || GameManager.OnDone || Isdead || rayCaster is null) return;
        int blocker = _blocker.In(PhysicsWorld.For(Scene).Layers);
        if (ChaseRays.Cast(Scene, rayCaster, backward: true, distance, layermask, out var back, shooterTrans.Object))
        {
            // A diagnostic line of the game's log, at error level by design; nothing reads it.
            Log.Error(_backLine.For("hitting right side ", back.Object));
            currentShotObj = back.Object;
            if (back.Object.Layer != blocker)
            {
                if (shooterTrans.thisAnim is { } m) m.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
                if (!_isShootRight)
                {
                    StartRoutine(Shoot(TakeAim()));
                    _isShootRight = true;
                    ShootedTO_obj = back.BodyTransform.Object;
                }
            }
        }
        else _isShootRight = false;

        if (ChaseRays.Cast(Scene, rayCaster, backward: false, distance, layermask, out var fwd, shooterTrans.Object))
        {
            Log.Info(_forwardLine.For("Shooter hitting left side to :", fwd.Object));
            currentShotObj = fwd.Object;
            if (fwd.Object.Layer == blocker || _isShootLeft) return;
            if (shooterTrans.thisAnim is { } m) m.Transform.LocalEulerAngles = Vector3.Zero;
            ShootedTO_obj = fwd.BodyTransform.Object;
            StartRoutine(Shoot(TakeAim()));
            _isShootLeft = true;
        }
        else _isShootLeft = false;
    }

    /// <summary>The wind-up of a chain: the gunman stops and raises its gun; the delay of the
    /// chain's first shot.</summary>
    private float TakeAim()
    {
        if (windUp <= 0 || shooterTrans is null) return 0;
        shooterTrans.myPathMover?.Stop();
        shooterTrans.aType = animType.handgun2;
        shooterTrans.AnimationBehaviour();
        windUpSign?.SetActive(true);
        Log.Info("gunman takes aim");
        return windUp;
    }

    [Operation]
    public IEnumerator<Wait> Shoot(float _delay)
    {
        yield return Wait.ForSeconds(_delay);
        windUpSign?.SetActive(false);
        shooterTrans?.ShootNow();
        Gunfire.Fire(this, bullet, bulletInstantiatPos, currentShotObj);
        if (Gunfire.TargetStillStanding(currentShotObj) && !Isdead) StartRoutine(Shoot(0.5f));
        bool aimed = currentShotObj?.GetComponent<BulletHitReciever>() is not null;
        yield return Wait.ForSeconds(0.2f);
        Log.Info("Shoot " + ShootedTO_obj);
        if (!aimed) yield break; // a target without a hit receiver draws one shot and no knock-back
        if (ShootedTO_obj?.GetComponent<CharacterController>() is { } hero)
        {
            if (hero.myRgb is { } body)
            {
                body.IsKinematic = false;
                body.AngularVelocity = new Vector3(-1, 0, 0);
            }
            hero.bloodObj?.SetActive(true);
        }
    }

    // A diagnostic line of the game's log, at error level by design; nothing reads it.
    protected override void OnSolidContact(Contact contact) => Log.Error("shooter collision to : " + contact.OtherObject.Layer);

    protected override void OnTriggerContact(Contact contact) => Log.Info("shooter triggered to : " + contact.Other.Object.Layer);
}
