using Ropefall.Platform.Frames;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.enemies;

/// <summary>A cannon: fires along its spawn point's fixed direction at whatever its rays see,
/// 0.2 s after it sees it and then every 0.7 s until the target has been hit. Its
/// <see cref="windUpSign"/> (a burning fuse) shows through the 0.2 s before each shot, so the
/// beat can be read and walked between.</summary>
public sealed class Canon : Behaviour
{
    public int layermask = ChaseRays.DefaultMask;
    [ValueRange(0, 10_000)]
    public float distance = 100f;
    public SceneTransform? bullet;
    public SceneTransform? rayCaster;
    public SceneTransform? bulletInstantiatPos;
    public SceneObject? currentShotObj;
    private bool _isShootRight;
    private bool _isShootLeft;
    private ChaseRays.SeenLine _backLine;
    /// <summary>Shown from 0.2 s before each shot until the shot.</summary>
    public SceneObject? windUpSign;

    protected override void OnFrame()
    {
        if (rayCaster is null) return;
        if (ChaseRays.Cast(Scene, rayCaster, backward: true, distance, layermask, out var back, Object))
        {
            currentShotObj = back.Object;
            // A diagnostic line of the game's log, at error level by design; nothing reads it.
            Log.Error(_backLine.For("hitting right side ", back.Object));
            if (!_isShootRight) { StartRoutine(Shoot(0)); _isShootRight = true; }
        }
        else _isShootRight = false;
        if (ChaseRays.Cast(Scene, rayCaster, backward: false, distance, layermask, out var fwd, Object))
        {
            currentShotObj = fwd.Object;
            if (!_isShootLeft) { StartRoutine(Shoot(0)); _isShootLeft = true; }
        }
        else _isShootLeft = false;
    }

    [Operation]
    public IEnumerator<Wait> Shoot(float _delay)
    {
        yield return Wait.ForSeconds(_delay);
        windUpSign?.SetActive(true);
        yield return Wait.ForSeconds(0.2f);
        windUpSign?.SetActive(false);
        Gunfire.Fire(this, bullet, bulletInstantiatPos, currentShotObj);
        if (Gunfire.TargetStillStanding(currentShotObj))
        {
            // A diagnostic line of the game's log, at error level by design; nothing reads it.
            Log.Error("shoot again......");
            StartRoutine(Shoot(0.5f));
        }
    }
}
