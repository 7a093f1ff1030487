using System.Diagnostics;
using Ropefall.Platform.Frames;

namespace Ropefall.Desktop;

/// <summary>Where a window frame's time goes (update, physics, drawing, presenting), for the F3
/// overlay and the figures a screenshot run prints.</summary>
internal sealed class FrameClock
{
    private readonly Stopwatch _phase = new();
    private readonly Stopwatch _present = new();
    private readonly List<double> _ours = new();
    private readonly List<double> _whole = new();
    private readonly List<double> _updates = new();
    private readonly List<double> _steps = new();
    private readonly List<double> _builds = new();
    // Garbage of steady frames: managed bytes this thread allocates per frame after the first 60.
    private readonly List<double> _frameBytes = new();
    private int _gen0AtSixty;
    private long _bytesBefore;
    private double _update, _physics, _draw;

    public FrameClock(GameLoop loop)
    {
        _phase.Start();
        loop.PhaseEnded += p =>
        {
            double ms = _phase.Elapsed.TotalMilliseconds;
            _phase.Restart();
            if (p == FramePhase.FixedSteps) _physics += ms;
            else if (p == FramePhase.Draw) _draw += ms;
            else _update += ms;
        };
    }

    /// <summary>Frames begun so far, the one running included.</summary>
    public long Frames { get; private set; }

    public void BeginFrame()
    {
        Frames++;
        _update = _physics = _draw = 0;
        _bytesBefore = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The loop's phases begin (the frame's drawing has begun).</summary>
    public void StartPhases() => _phase.Restart();

    /// <summary>The frame's game work is done (before the screenshot and the present).</summary>
    public void Ran()
    {
        if (Frames == 60) _gen0AtSixty = GC.CollectionCount(0);
        if (Frames > 60) _frameBytes.Add(GC.GetAllocatedBytesForCurrentThread() - _bytesBefore);
    }

    public void BeginPresent() => _present.Restart();

    /// <summary>Ends a frame whose draw list took <paramref name="buildMs"/>: the smoothed timings
    /// get it; after <paramref name="warmUp"/> frames it counts towards the medians.</summary>
    public void EndFrame(FrameTimings timings, double buildMs, int warmUp)
    {
        double presentMs = _present.Elapsed.TotalMilliseconds;
        timings.Add(_update, _physics, _draw, presentMs, buildMs);
        // The first frames warm up; a short run still measures its second half.
        if (Frames <= warmUp) return;
        _ours.Add(_update + _physics + buildMs);
        _whole.Add(_update + _physics + _draw + presentMs);
        _updates.Add(_update);
        _steps.Add(_physics);
        _builds.Add(buildMs);
    }

    public string Summary()
    {
        double ourMedian = Median(_ours), wholeMedian = Median(_whole);
        var garbage = _frameBytes.Count == 0 ? "under 61 frames, so no figure for steady garbage"
            : $"after the first 60 frames {Median(_frameBytes):0} B/frame allocated (mean {_frameBytes.Average():0}), {GC.CollectionCount(0) - _gen0AtSixty} gen-0 collections";
        return $"frames {Frames} (medians): our CPU work {ourMedian:0.00} ms/frame (update {Median(_updates):0.00}, physics {Median(_steps):0.00}, building the draw list {Median(_builds):0.00}); " +
               $"whole frame with the GL calls {wholeMedian:0.00} ms = {1000.0 / Math.Max(1e-3, wholeMedian):0} fps; {garbage}";
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
