using System.Numerics;
using Ropefall.Game.hero;
using Ropefall.Platform.Animation;
using Ropefall.Platform.Motion;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.enemies;

/// <summary>An enemy's animation state and its path mover; the hero's attack-zone rule uses it.</summary>
public sealed class AiController : Behaviour
{
    public animType aType;
    public aiTypeEnum aiType;
    public AnimationMachine? thisAnim;
    public PathMover? myPathMover;
    public bool isDead;

    protected override void OnCreated() => myPathMover = Object.GetComponent<PathMover>();

    /// <summary>Applies the state: enables a disabled path mover and sends the state's trigger.</summary>
    [Operation]
    public void AnimationBehaviour()
    {
        if (myPathMover is { Enabled: false }) myPathMover.Enabled = true;
        var trigger = aType switch
        {
            animType.idle => "Idle",
            animType.walking => "Walk",
            animType.running => "Run",
            animType.dead => "Dead",
            animType.attack => "Attack",
            animType.handgun2 => "twohandgun",
            _ => null,
        };
        if (trigger is not null) thisAnim?.SetTrigger(trigger);
    }

    /// <summary>The enemy is killed: it stops, plays "Dead" and counts as dead.</summary>
    [Operation]
    public void AnimalDead()
    {
        isDead = true;
        myPathMover?.Stop();
        aType = animType.dead;
        AnimationBehaviour();
    }

    /// <summary>Turns to face the hero (about the up axis).</summary>
    public void SetDirectionOfAi()
    {
        var hero = CharacterController.instance;
        if (hero is null) return;
        var d = hero.Transform.WorldPosition - Transform.WorldPosition;
        d.Y = 0;
        if (d.LengthSquared() > 1e-6f) Transform.WorldRotation = SceneTransform.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }
}
