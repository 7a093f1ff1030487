using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Frames;

/// <summary>
/// Delayed calls by operation name and running routines. Both advance in the Timers phase;
/// routines waiting for the end of the frame advance in the EndOfFrame phase. Work added while
/// a phase runs waits for the next phase of its kind (each phase walks a snapshot count).
/// </summary>
public sealed class Scheduler
{
    private readonly GameLoop _loop;
    private readonly List<DelayedCall> _calls = new();
    private readonly List<Routine> _routines = new();
    private long _sequence;

    internal Scheduler(GameLoop loop) => _loop = loop;

    public int PendingCallCount => _calls.Count;

    internal void CallLater(Behaviour owner, string operation, float seconds)
    {
        var op = OperationTable.For(owner.GetType()).Find(operation);
        if (op is null)
        {
            _loop.Log.Error($"{owner.GetType().Name} has no operation named \"{operation}\" to call later");
            return;
        }
        _calls.Add(new DelayedCall(owner, operation, op, _loop.Time.Time + Math.Max(0, seconds), _sequence++));
    }

    /// <summary>Schedules arbitrary platform work (delayed destruction) in scaled time.</summary>
    internal void CallLater(Action action, float seconds) =>
        _calls.Add(new DelayedCall(null, null, null, _loop.Time.Time + Math.Max(0, seconds), _sequence++, action));

    internal void CancelCalls(Behaviour owner, string? operation) =>
        _calls.RemoveAll(c => c.Owner == owner && (operation is null || c.Name == operation));

    internal bool IsCallPending(Behaviour owner, string operation) =>
        _calls.Exists(c => c.Owner == owner && c.Name == operation);

    internal Routine Start(Behaviour owner, IEnumerator<Wait> steps)
    {
        var routine = new Routine(owner, steps);
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            // A routine cannot start on an inactive object; it ends before its first step.
            routine.Stop();
            return routine;
        }
        _routines.Add(routine);
        routine.Step(_loop);
        return routine;
    }

    internal void StopRoutinesOf(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    /// <summary>In place and in order, with no closure made: every component that ends comes here
    /// (thousands when a scene is unloaded), most with no call pending.</summary>
    internal void DropCallsOf(Behaviour owner)
    {
        if (_calls.Count == 0) return;
        int kept = 0;
        for (int i = 0; i < _calls.Count; i++)
            if (_calls[i].Owner != owner) _calls[kept++] = _calls[i];
        _calls.RemoveRange(kept, _calls.Count - kept);
    }

    /// <summary>Timers phase: due delayed calls in due order, then routines in start order.</summary>
    internal void RunTimers()
    {
        if (_calls.Count > 0) RunDueCalls();
        if (_routines.Count == 0) return;
        int count = _routines.Count;
        var time = _loop.Time;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            var w = r.Current;
            bool due = w.Kind switch
            {
                WaitKind.NextFrame => time.FrameCount > r.YieldedFrame,
                WaitKind.Seconds => time.Time >= r.ResumeAt && time.FrameCount > r.YieldedFrame,
                WaitKind.Until => SafeCondition(r, w),
                WaitKind.Load => w.Operation is null || w.Operation.IsDone,
                _ => false,
            };
            if (due) r.Step(_loop);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    /// <summary>EndOfFrame phase: routines that wait for the end of the frame.</summary>
    internal void RunEndOfFrame()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.Current.Kind == WaitKind.EndOfFrame) r.Step(_loop);
        }
    }

    private bool SafeCondition(Routine r, Wait w)
    {
        try { return w.Condition?.Invoke() ?? true; }
        catch (Exception e)
        {
            _loop.ReportFailure($"routine of {r.Owner}: wait condition failed: {e.Message}");
            r.Stop();
            return false;
        }
    }

    private readonly List<DelayedCall> _due = new();

    private void RunDueCalls()
    {
        double now = _loop.Time.Time;
        _due.Clear();
        for (int i = 0; i < _calls.Count; i++)
            if (_calls[i].Due <= now) _due.Add(_calls[i]);
        if (_due.Count == 0) return;
        // In place and in order; a lambda here would capture 'now' and allocate on every frame.
        int kept = 0;
        for (int i = 0; i < _calls.Count; i++)
            if (!(_calls[i].Due <= now)) _calls[kept++] = _calls[i];
        _calls.RemoveRange(kept, _calls.Count - kept);
        _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (var call in _due)
        {
            if (call.Action is not null)
            {
                try { call.Action(); }
                catch (Exception e) { _loop.ReportFailure($"delayed call {call.Name} failed: {e}"); }
                continue;
            }
            var owner = call.Owner!;
            if (owner.IsDestroyed) continue;
            try
            {
                var result = call.Operation!.Invoke(owner, null);
                if (result is IEnumerator<Wait> it) owner.StartRoutine(it);
            }
            catch (Exception e)
            {
                _loop.ReportFailure($"delayed call {call.Name} of {owner} failed: {e}");
            }
        }
    }

    private readonly record struct DelayedCall(Behaviour? Owner, string? Name, OperationInfo? Operation, double Due, long Sequence, Action? Action = null);
}
