using System.Numerics;

namespace Ropefall.Platform.Motion;

/// <summary>
/// One running tween. Its value is a function of the time since it started:
/// value = from + (to − from) · ease(clamp((now − start − delay) / time)).
/// </summary>
public sealed class Tween
{
    internal Tween(TweenProperty property, Vector3 from, Vector3 to, TweenOptions options, double start, bool captureFromAtStart, Vector3 byAmount)
    {
        Property = property;
        From = from;
        To = to;
        Options = options;
        StartTime = start;
        CaptureFrom = captureFromAtStart;
        ByAmount = byAmount;
    }

    public TweenProperty Property { get; }
    public Vector3 From { get; internal set; }
    public Vector3 To { get; internal set; }
    public TweenOptions Options { get; }
    public double StartTime { get; }
    public bool IsFinished { get; internal set; }
    internal bool CaptureFrom { get; set; }
    internal Vector3 ByAmount { get; }
    internal bool IsBy { get; init; }

    /// <summary>The eased progress 0..1 at <paramref name="now"/>, with loops applied; null before the delay ends.</summary>
    public float? Progress(double now)
    {
        double elapsed = now - StartTime - Options.Delay;
        if (elapsed < 0) return null;
        float duration = MathF.Max(1e-6f, Options.Time);
        double cycles = elapsed / duration;
        float t;
        switch (Options.Loop)
        {
            case LoopType.loop:
                t = (float)(cycles - Math.Floor(cycles));
                break;
            case LoopType.pingPong:
            {
                double phase = cycles % 2.0;
                t = (float)(phase <= 1 ? phase : 2 - phase);
                break;
            }
            default:
                t = (float)Math.Min(1.0, cycles);
                break;
        }
        return Easing.Evaluate(Options.Ease, t);
    }

    public Vector3 ValueAt(float progress) => From + (To - From) * progress;

    public void Stop() => IsFinished = true;
}
