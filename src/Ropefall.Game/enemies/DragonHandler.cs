using System.Numerics;
using Ropefall.Platform.Motion;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.enemies;

/// <summary>
/// The dragon: walks its path until a ray sees something that is no bullet blocker, then runs at
/// it; kills gunmen it touches, counts bullet hits, and may start on a hanging platform, falling
/// with it and settling when it lands. With a <see cref="windUp"/> it first rears and roars for
/// that long before its first run.
/// </summary>
public sealed class DragonHandler : Behaviour
{
    public int layermask = ChaseRays.DefaultMask;
    public SceneTransform? rayCaster;
    public SceneObject? attacableObject;
    public AiController? aiController;
    [ValueRange(0, 10_000)]
    public float distance = 100f;
    private PathMover? _myPathMover;
    private PhysicsBody? _rgb;
    public int Health_dragon = 100;
    private bool _isAttack;
    private ChaseRays.SeenLine _backLine;
    /// <summary>Seconds between first seeing a target and the first run at it.</summary>
    [ValueRange(0, 10)] public float windUp;
    /// <summary>Shown while the dragon winds up.</summary>
    public SceneObject? windUpSign;
    private WindUp _windUp;

    private int Layer(string name) => PhysicsWorld.For(Scene).Layers.NameToLayer(name);

    private LayerByName _blocker = new("BulletBlocker");

    protected override void OnFirstFrame()
    {
        aiController ??= Object.GetComponentInParents<AiController>();
        _myPathMover = aiController?.myPathMover;
        _rgb = Object.GetComponent<PhysicsBody>();
    }

    protected override void OnFrame()
    {
        if (aiController is null || aiController.isDead || rayCaster is null) return;
        int blocker = _blocker.In(PhysicsWorld.For(Scene).Layers);
        if (ChaseRays.Cast(Scene, rayCaster, backward: true, distance, layermask, out var back, aiController.Object))
        {
            attacableObject = back.Object;
            Log.Info(_backLine.For("Dragon hitting right side ", attacableObject));
            if (attacableObject.Layer != blocker) Chase(new Vector3(0, 180, 0));
        }
        if (ChaseRays.Cast(Scene, rayCaster, backward: false, distance, layermask, out var fwd, aiController.Object))
        {
            attacableObject = fwd.Object;
            if (attacableObject.Layer == blocker) return;
            Chase(Vector3.Zero);
        }
    }

    private void Chase(Vector3 facing)
    {
        if (aiController!.thisAnim is { } m) m.Transform.LocalEulerAngles = facing;
        if (!_isAttack && !_windUp.Ready(this, windUp, out bool started))
        {
            if (started)
            {
                _myPathMover?.Stop();
                windUpSign?.SetActive(true);
                aiController.thisAnim?.SetTrigger(WindUp.Trigger);
                Log.Info("Dragon winds up");
            }
            return;
        }
        if (!_isAttack)
        {
            aiController.aType = animType.running;
            aiController.AnimationBehaviour();
            Log.Info("Run Dragon");
            windUpSign?.SetActive(false);
            // The run's rebind put the model back to its rest yaw.
            if (aiController.thisAnim is { } turned) turned.Transform.LocalEulerAngles = facing;
        }
        Attack();
    }

    /// <summary>One chase step at the controller's run speed.</summary>
    public void Attack()
    {
        if (aiController is null || attacableObject is null) return;
        var t = aiController.Transform;
        t.WorldPosition = ChaseRays.ChaseStep(t.WorldPosition, attacableObject, aiController.runSpeed * Time.DeltaTime);
        _myPathMover?.Stop();
        _isAttack = true;
        // A diagnostic line of the game's log, at error level by design; nothing reads it.
        Log.Error("attack ");
    }

    [Operation]
    public void CheckIdleState()
    {
        if (aiController is null) return;
        aiController.aType = animType.idle;
        aiController.AnimationBehaviour();
    }

    protected override void OnTriggerContact(Contact contact)
    {
        var other = contact.OtherObject;
        Log.Info(Health_dragon + " ## dragon triggered to  : " + other.Name);
        if (other.Layer == Layer("Bullet")) Health_dragon -= 30;
        if (other.Layer == Layer("Shooter") && other.GetComponent<Shooter>() is { } gunman)
        {
            gunman.shooterTrans?.AnimalDead();
            gunman.Isdead = true;
            Log.Info("Shooter dead by" + other.Layer);
            if (aiController is not null)
            {
                aiController.aType = animType.attack;
                aiController.AnimationBehaviour();
            }
            CallLater("CheckIdleState", 2f);
        }
        if (other.CompareTag("ResetComponents"))
        {
            Log.Info("reset components");
            other.SetActive(false);
            if (aiController?.Object.GetComponent<PhysicsBody>() is { } main)
            {
                main.UseGravity = false;
                main.Velocity = Vector3.Zero;
            }
            if (_rgb is { IsDestroyed: false }) _rgb.Velocity = Vector3.Zero;
        }
    }

    protected override void OnSolidContact(Contact contact)
    {
        var other = contact.OtherObject;
        // A diagnostic line of the game's log, at error level by design; nothing reads it.
        Log.Error("## dragon hitted by : " + other.Name);
        if (!other.CompareTag("Ground") || aiController?.Object.GetComponent<PhysicsBody>() is not { } mainBody) return;
        // Landing: the dragon settles; the body of its main object goes, so this happens once.
        if (_rgb is not null)
        {
            _rgb.UseGravity = false;
            _rgb.IsKinematic = true;
        }
        if (Object.GetComponent<BoxVolume>() is { } box) box.IsTrigger = true;
        Destroy(mainBody);
    }
}
