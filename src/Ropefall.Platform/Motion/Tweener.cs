using System.Numerics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Motion;

/// <summary>
/// Moves and scales objects over time. A tween belongs to its object and ends with it; at time
/// scale 0 a scaled tween holds still. Each call starts applying at once (in the calling phase)
/// and then advances in the Timers phase.
/// </summary>
public static class Tweener
{
    /// <summary>Moves the object from where it stands to <paramref name="position"/>.</summary>
    public static Tween MoveTo(SceneObject target, Vector3 position, TweenOptions? options = null) =>
        Start(target, TweenProperty.Position, default, position, options, capture: true, by: Vector3.Zero);

    /// <summary>Puts the object at <paramref name="position"/> and moves it back to where it stood.</summary>
    public static Tween MoveFrom(SceneObject target, Vector3 position, TweenOptions? options = null)
    {
        var o = options ?? TweenOptions.Default;
        var here = o.IsLocal ? target.Transform.LocalPosition : target.Transform.WorldPosition;
        return Start(target, TweenProperty.Position, position, here, o, capture: false, by: Vector3.Zero);
    }

    /// <summary>Moves the object by <paramref name="amount"/> from where it stands.</summary>
    public static Tween MoveBy(SceneObject target, Vector3 amount, TweenOptions? options = null) =>
        Start(target, TweenProperty.Position, default, default, options, capture: true, by: amount, isBy: true);

    /// <summary>Sets the local scale to <paramref name="scale"/> and grows it back to what it was.</summary>
    public static Tween ScaleFrom(SceneObject target, Vector3 scale, TweenOptions? options = null) =>
        Start(target, TweenProperty.Scale, scale, target.Transform.LocalScale, options, capture: false, by: Vector3.Zero);

    /// <summary>Stops every tween of the object.</summary>
    public static void Stop(SceneObject target) => target.GetComponent<TweenRunner>()?.StopAll();

    private static Tween Start(SceneObject target, TweenProperty property, Vector3 from, Vector3 to, TweenOptions? options, bool capture, Vector3 by, bool isBy = false)
    {
        var o = options ?? TweenOptions.Default;
        var runner = target.GetComponent<TweenRunner>() ?? target.AddComponent<TweenRunner>();
        double now = o.IgnoreTimeScale ? runner.Loop.Time.UnscaledTime : runner.Loop.Time.Time;
        var tween = new Tween(property, from, to, o, now, capture, by) { IsBy = isBy };
        runner.Add(tween);
        return tween;
    }
}
