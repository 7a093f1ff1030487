using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.enemies;

/// <summary>What the shooters share: firing a copy of the bullet template from the spawn point.</summary>
internal static class Gunfire
{
    /// <summary>Copies the bullet template object (an inactive object of the scene) to the spawn point, active.</summary>
    public static void Fire(Behaviour shooter, SceneTransform? bulletTemplate, SceneTransform? spawn, SceneObject? target)
    {
        if (spawn is null || bulletTemplate is null) return;
        var copy = shooter.Instantiate(new SceneTemplate("bullet", bulletTemplate.Object), spawn.WorldPosition, spawn.WorldRotation);
        copy.SetActive(true);
        if (copy.GetComponent<Bullet>() is { } b) b.target = target;
    }

    /// <summary>Whether the last seen object may draw another shot: it exists, has a hit receiver, and was not hit yet.</summary>
    public static bool TargetStillStanding(SceneObject? target) =>
        target is { IsAlive: true } && target.GetComponent<BulletHitReciever>() is { isDead: false };
}
