using System.Numerics;
using Ropefall.Game.level;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.enemies;

/// <summary>
/// A bullet: flies straight ahead at constant speed until its first trigger contact. A frame's
/// flight is longer than a hero is thick, and contacts are found only at physics steps, so each
/// frame's move is swept first: where it meets a collider the bullet stops on its surface and
/// waits there for the next physics step, which reports the touch.
/// </summary>
public sealed class Bullet : Behaviour
{
    /// <summary>How far into a collider met by the sweep the bullet is put, so that the step sees the overlap.</summary>
    public const float SweepInset = 0.02f;

    [ValueRange(0, 10_000)]
    public float speed = 50f;
    public SceneObject? sparkEff;
    public SceneObject? target;
    public bool targetDead;
    public BulletHitReciever? bullethitreciever;

    private PhysicsCollider? _heldAt, _passed;
    private long _heldAtStep;

    protected override void OnFrame()
    {
        var physics = PhysicsWorld.For(Scene);
        if (_heldAt is not null)
        {
            if (physics.StepCount == _heldAtStep) return;
            // A step has run and reported no touch (the pair never reports): fly on through it.
            _passed = _heldAt;
            _heldAt = null;
        }
        var from = Transform.WorldPosition;
        var dir = Transform.Forward;
        float step = speed * Time.DeltaTime;
        if (step > 0 && physics.Sweep(from, dir, step, Object.Layer, Object, out var hit, _passed))
        {
            Transform.WorldPosition = from + dir * MathF.Min(step, hit.Distance + SweepInset);
            _heldAt = hit.Collider;
            _heldAtStep = physics.StepCount;
            return;
        }
        Transform.WorldPosition = from + dir * step;
    }

    protected override void OnTriggerContact(Contact contact)
    {
        var other = contact.OtherObject;
        Log.Info("bullet trigger to : " + other.Name);
        if (other.CompareTag("Shooter"))
        {
            GameManager.instance?.ExplodeBomb(other.Transform.WorldPosition);
            other.SetActive(false);
            Object.SetActive(false);
        }
        if (other.GetComponent<BulletHitReciever>() is { } receiver)
        {
            bullethitreciever = receiver;
            if (sparkEff is not null)
            {
                sparkEff.SetActive(true);
                sparkEff.SetParent(contact.Other.Object, keepWorldPlacement: true);
            }
            Object.SetActive(false);
            targetDead = true;
            receiver.isDead = true;
            Log.Info("Destroy me");
        }
        if (IsActiveAndEnabled) Object.SetActive(false);
    }
}
