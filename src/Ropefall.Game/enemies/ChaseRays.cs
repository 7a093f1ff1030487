using System.Numerics;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.enemies;

/// <summary>The two detection rays of an animal, along its ray caster's backward and forward axes.</summary>
internal static class ChaseRays
{
    public static readonly Rgba BackHit = new(1, 0, 0), ForwardHit = new(0, 0, 0), BackMiss = new(1, 1, 1), ForwardMiss = new(0.5f, 0.5f, 0.5f);

    /// <summary>What a watcher's rays see by default: every layer but "Ignore Raycast" and "Bullet"
    /// (numbers of the game's layer table), since a watcher that sees its own bullets ends its
    /// chain of shots on them.</summary>
    public const int DefaultMask = ~((1 << LayerTable.IgnoreRaycast) | (1 << BulletLayer));

    private const int BulletLayer = 12;

    /// <summary>One ray; the colliders of <paramref name="self"/> (the watcher's own body and
    /// model) are never seen, so an eye placed inside the body cannot see the watcher itself.</summary>
    public static bool Cast(Scene scene, SceneTransform caster, bool backward, float distance, int mask, out RayHit hit, SceneObject? self = null)
    {
        var world = PhysicsWorld.For(scene);
        var from = caster.WorldPosition;
        var dir = backward ? -caster.Forward : caster.Forward;
        bool found = world.Raycast(new Ray(from, dir), out hit, distance, mask, ignoreWithin: self);
        DebugRays.For(scene).Add(from, found ? hit.Point : from + dir * distance,
            found ? (backward ? BackHit : ForwardHit) : (backward ? BackMiss : ForwardMiss));
        return found;
    }

    /// <summary>
    /// A watcher's log line about what one of its rays sees. Watchers log it every frame they see
    /// something; the line is made again only when what is seen (or its name) changes, so a
    /// watcher staring at the same wall makes no garbage frame after frame.
    /// </summary>
    internal struct SeenLine
    {
        private string? _prefix, _name, _line;

        public string For(string prefix, SceneObject seen)
        {
            var name = seen.Name;
            if (_line is null || !ReferenceEquals(prefix, _prefix) || !string.Equals(name, _name, StringComparison.Ordinal))
                (_prefix, _name, _line) = (prefix, name, prefix + name);
            return _line;
        }
    }

    /// <summary>
    /// One chase step of an animal at <paramref name="from"/> towards <paramref name="target"/>:
    /// along the ground (the animal keeps its height, a hero's centre above it does not lift it),
    /// at most <paramref name="maxStep"/>, never past the target. None once the target is a dead
    /// hero: after the kill the animal stays where it is and leaves the body where it fell.
    /// </summary>
    public static Vector3 ChaseStep(Vector3 from, SceneObject target, float maxStep)
    {
        if (target.GetComponentInParents<hero.CharacterController>() is { myPlayerState: hero.PlayerState.dead }) return from;
        var to = target.Transform.WorldPosition;
        to.Y = from.Y;
        return MoveTowards(from, to, maxStep);
    }

    /// <summary>A straight step towards the target of at most <paramref name="maxStep"/>, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len < 1e-9f ? to : from + d / len * maxStep;
    }
}
