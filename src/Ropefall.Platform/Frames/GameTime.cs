namespace Ropefall.Platform.Frames;

/// <summary>
/// Time as the simulation sees it. The game loop advances it once per frame; nothing in the
/// simulation reads the wall clock. The time scale is global and survives scene loads.
/// </summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in scaled seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Real frame times are clamped to this, so a stall never runs a burst of steps.</summary>
    public const float MaxRealDelta = 0.1f;

    private float _scale = 1f;

    /// <summary>Global time scale: 0 holds every scaled wait and physics step, 0.25 is slow motion.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) && value >= 0 ? value : 0f;
    }

    /// <summary>Scaled seconds of this frame (clamped real delta × scale).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Clamped real seconds of this frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the loop started.</summary>
    public double Time { get; private set; }

    /// <summary>Real (clamped) seconds since the loop started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames run so far; the frame being run has this number.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Scaled time not yet consumed by physics steps.</summary>
    public float Accumulator { get; internal set; }

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        UnscaledDeltaTime = MathF.Min(realDelta, MaxRealDelta);
        DeltaTime = UnscaledDeltaTime * _scale;
        Time += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
        Accumulator += DeltaTime;
        FrameCount++;
    }
}
