using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Frames;

/// <summary>
/// A running routine: an iterator of waits, owned by one component. It ends when it runs out,
/// when stopped, or when its owner's object is deactivated or destroyed; ending it disposes the
/// iterator, so its <c>finally</c> blocks run.
/// </summary>
public sealed class Routine
{
    private readonly IEnumerator<Wait> _steps;

    internal Routine(Behaviour owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        _steps = steps;
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal Wait Current { get; private set; }
    internal double ResumeAt { get; set; }
    internal long YieldedFrame { get; set; }

    /// <summary>Ends the routine at its current wait.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        try { _steps.Dispose(); }
        catch (Exception e) { Owner.Object?.Scene?.Loop.ReportFailure($"routine of {Owner}: {e.Message}"); }
    }

    /// <summary>Runs one step. Returns false when the routine has ended.</summary>
    internal bool Step(GameLoop loop)
    {
        if (!IsRunning) return false;
        bool more;
        try
        {
            more = _steps.MoveNext();
        }
        catch (Exception e)
        {
            loop.ReportFailure($"routine of {Owner} failed: {e}");
            more = false;
        }
        if (!IsRunning) return false;
        if (!more)
        {
            Stop();
            return false;
        }
        Current = _steps.Current;
        YieldedFrame = loop.Time.FrameCount;
        ResumeAt = Current.Kind switch
        {
            WaitKind.Seconds => loop.Time.Time + Current.Seconds,
            _ => 0,
        };
        return true;
    }
}
