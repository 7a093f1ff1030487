using System.Numerics;
using Ropefall.Platform.Motion;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.enemies;

/// <summary>A lion: walks its path until a ray sees something, then slides towards it along the
/// ground at 5 units a second; once its prey is dead it stays put.</summary>
public sealed class LionHandler : Behaviour
{
    public const float ChaseSpeed = 5f;

    public int layermask = ChaseRays.DefaultMask;
    public SceneTransform? rayCaster;
    public SceneObject? attacableObject;
    public AiController? lionTrans;
    public float distance = 100f;
    private PathMover? myPathMover;

    protected override void OnFirstFrame()
    {
        lionTrans = Object.GetComponentInParents<AiController>();
        myPathMover = lionTrans?.myPathMover;
    }

    protected override void OnFrame()
    {
        if (rayCaster is null || lionTrans is null) return;
        if (ChaseRays.Cast(Scene, rayCaster, backward: true, distance, layermask, out var back, lionTrans.Object))
        {
            attacableObject = back.Object;
            // A diagnostic line of the game's log, at error level by design; nothing reads it.
            Log.Error("hitting right side " + attacableObject.Name);
            if (lionTrans.thisAnim is { } m) m.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
            Attack();
        }
        if (ChaseRays.Cast(Scene, rayCaster, backward: false, distance, layermask, out var fwd, lionTrans.Object))
        {
            attacableObject = fwd.Object;
            if (lionTrans.thisAnim is { } m) m.Transform.LocalEulerAngles = Vector3.Zero;
            Attack();
        }
    }

    /// <summary>One chase step.</summary>
    public void Attack()
    {
        if (lionTrans is null || attacableObject is null) return;
        var t = lionTrans.Transform;
        t.WorldPosition = ChaseRays.ChaseStep(t.WorldPosition, attacableObject, ChaseSpeed * Time.DeltaTime);
        myPathMover?.Stop();
    }
}
