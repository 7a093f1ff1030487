using System.Numerics;
using Ropefall.Game.level;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.enemies;

/// <summary>A bullet: flies straight ahead at constant speed until its first trigger contact.</summary>
public sealed class Bullet : Behaviour
{
    public float speed = 50f;
    public SceneObject? sparkEff;
    public SceneObject? target;
    public bool targetDead;
    public BulletHitReciever? bullethitreciever;

    protected override void OnFrame() =>
        Transform.WorldPosition += Transform.Forward * (speed * Time.DeltaTime);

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
