using System.Numerics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Motion;

/// <summary>Holds the tweens of one object and advances them in the Timers phase. It is added
/// to the object by <see cref="Tweener"/>, so its tweens end with the object.</summary>
public sealed class TweenRunner : Behaviour
{
    private readonly List<Tween> _tweens = new();

    public IReadOnlyList<Tween> Tweens => _tweens;

    internal void Add(Tween tween)
    {
        _tweens.Add(tween);
        // Move-from and scale-from put the object at their start value at once, delay or not.
        if (!tween.CaptureFrom) Write(tween, tween.From);
        Apply(tween, Now(tween));
    }

    public void StopAll() => _tweens.Clear();

    internal double Now(Tween t) => t.Options.IgnoreTimeScale ? Time.UnscaledTime : Time.Time;

    private protected override void OnTimers()
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsFinished) Apply(t, Now(t));
        }
        _tweens.RemoveAll(static t => t.IsFinished);
    }

    private void Apply(Tween t, double now)
    {
        var progress = t.Progress(now);
        if (progress is null) return;
        if (t.CaptureFrom)
        {
            // Move-to and move-by start from where the object stands when the delay ends.
            t.CaptureFrom = false;
            var here = Read(t);
            t.From = here;
            if (t.IsBy) t.To = here + t.ByAmount;
        }
        Write(t, t.ValueAt(progress.Value));
        if (t.Options.Loop == LoopType.none && now - t.StartTime - t.Options.Delay >= t.Options.Time) t.IsFinished = true;
    }

    private Vector3 Read(Tween t) => t.Property switch
    {
        TweenProperty.Scale => Transform.LocalScale,
        _ => t.Options.IsLocal ? Transform.LocalPosition : Transform.WorldPosition,
    };

    private void Write(Tween t, Vector3 v)
    {
        switch (t.Property)
        {
            case TweenProperty.Scale: Transform.LocalScale = v; break;
            default:
                if (t.Options.IsLocal) Transform.LocalPosition = v;
                else Transform.WorldPosition = v;
                break;
        }
    }
}
