namespace Ropefall.Platform.Motion;

/// <summary>How a tween runs; an unnamed value takes time 1 s, delay 0, easeOutExpo, no loop,
/// world coordinates and scaled time.</summary>
public sealed record TweenOptions
{
    public float Time { get; init; } = 1f;
    public float Delay { get; init; }
    public Ease Ease { get; init; } = Ease.easeOutExpo;
    public LoopType Loop { get; init; } = LoopType.none;
    /// <summary>Values are local positions (relative to the parent) rather than world positions.</summary>
    public bool IsLocal { get; init; }
    /// <summary>Runs in real time, unaffected by the time scale.</summary>
    public bool IgnoreTimeScale { get; init; }

    public static readonly TweenOptions Default = new();
}
