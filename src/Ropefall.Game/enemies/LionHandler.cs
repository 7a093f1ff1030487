using System.Numerics;
using Ropefall.Platform.Motion;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.enemies;

/// <summary>A lion: walks its path until a ray sees something, then slides towards it along the
/// ground at 5 units a second; once its prey is dead it stays put. With a <see cref="windUp"/>
/// it first stops and crouches for that long (the player's moment to drop something on it),
/// then runs.</summary>
public sealed class LionHandler : Behaviour
{
    public const float ChaseSpeed = 5f;

    public int layermask = ChaseRays.DefaultMask;
    public SceneTransform? rayCaster;
    public SceneObject? attacableObject;
    public AiController? lionTrans;
    [ValueRange(0, 10_000)]
    public float distance = 100f;
    /// <summary>Seconds between first seeing something and the first chase step.</summary>
    [ValueRange(0, 10)] public float windUp;
    /// <summary>Shown while the lion winds up.</summary>
    public SceneObject? windUpSign;
    private PathMover? _myPathMover;
    private WindUp _windUp;
    private bool _pouncing;
    private ChaseRays.SeenLine _backLine;

    protected override void OnFirstFrame()
    {
        lionTrans = Object.GetComponentInParents<AiController>();
        _myPathMover = lionTrans?.myPathMover;
    }

    protected override void OnFrame()
    {
        if (rayCaster is null || lionTrans is null) return;
        if (lionTrans.isDead && windUpSign is { ActiveSelf: true }) windUpSign.SetActive(false);
        if (ChaseRays.Cast(Scene, rayCaster, backward: true, distance, layermask, out var back, lionTrans.Object))
        {
            attacableObject = back.Object;
            // A diagnostic line of the game's log, at error level by design; nothing reads it.
            Log.Error(_backLine.For("hitting right side ", attacableObject));
            bool strike = Strike();
            if (lionTrans.thisAnim is { } m) m.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
            if (strike) Attack();
        }
        if (ChaseRays.Cast(Scene, rayCaster, backward: false, distance, layermask, out var fwd, lionTrans.Object))
        {
            attacableObject = fwd.Object;
            bool strike = Strike();
            if (lionTrans.thisAnim is { } m) m.Transform.LocalEulerAngles = Vector3.Zero;
            if (strike) Attack();
        }
    }

    /// <summary>Whether the lion may chase now; starts the crouch on the first sighting and
    /// breaks into a run when it is over. Call before turning the model: the run's rebind
    /// resets the model's yaw.</summary>
    private bool Strike()
    {
        bool ready = _windUp.Ready(this, windUp, out bool started);
        if (started)
        {
            _myPathMover?.Stop();
            windUpSign?.SetActive(true);
            if (!lionTrans!.isDead) lionTrans.thisAnim?.SetTrigger(WindUp.Trigger);
            Log.Info("lion winds up");
        }
        if (ready && _windUp.Started && !_pouncing)
        {
            _pouncing = true;
            windUpSign?.SetActive(false);
            if (!lionTrans!.isDead)
            {
                lionTrans.aType = animType.running;
                lionTrans.AnimationBehaviour();
            }
        }
        return ready;
    }

    /// <summary>One chase step.</summary>
    public void Attack()
    {
        if (lionTrans is null || attacableObject is null) return;
        var t = lionTrans.Transform;
        t.WorldPosition = ChaseRays.ChaseStep(t.WorldPosition, attacableObject, ChaseSpeed * Time.DeltaTime);
        _myPathMover?.Stop();
    }
}
