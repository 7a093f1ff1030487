/*
 * Checks delayed calls, routines and frame time against a simulation that advances in fixed steps.
 * Most tests start from Setup, which gives a running Recorder and an empty call list, then
 * schedule work, run simulated seconds and read the outcome from Timeline or a local log. They
 * cover scaled time, cancelling, what happens when the owner is destroyed or deactivated, and the
 * phase in which each wait resumes. The last test drives a bare GameLoop instead, to pass it a
 * frame time of its own.
 */
using Ropefall.Platform.Frames;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Tests.Support;

namespace Ropefall.Platform.Tests.Time;

public class TimerTests
{
    /// <summary>The recorded calls without the per-frame ones.</summary>
    private static List<string> Timeline => Recorder.Calls.Where(c => !c.EndsWith(".frame") && !c.EndsWith(".after")).ToList();

    /// <summary>
    /// Runs one frame before handing over, so the creation and first-frame entries are already
    /// recorded and the second Clear drops them. The first Clear drops what an earlier test left on
    /// this thread. At 0.05 s a frame, one second is 20 frames.
    /// </summary>
    private static (Simulation sim, Recorder r) Setup()
    {
        Recorder.Calls.Clear();
        var sim = new Simulation { FrameDelta = 0.05f };
        Recorder? rec = null;
        sim.Build(s => rec = s.CreateObject("R").AddComponent<Recorder>());
        sim.Step();
        Recorder.Calls.Clear();
        return (sim, rec!);
    }

    [Theory]
    [InlineData(1.0f, 1.0)]    // 1 s of scaled time after 1 s
    [InlineData(0.25f, 4.0)]   // slow motion stretches 1 s to 4 s
    [InlineData(0f, -1.0)]     // time scale 0 holds it forever
    public void DelayedCall_AndRoutine_RunInScaledSeconds(float scale, double realSecondsUntilDue)
    {
        var (sim, r) = Setup();
        sim.Loop.Time.Scale = scale;
        r.CallLater("Ping", 1f);
        r.StartRoutine("Countdown", 1f);
        Assert.Equal(["R.countdown-start"], Timeline); // the first step runs at once

        // A negative value marks the row where the calls must never fall due.
        if (realSecondsUntilDue < 0)
        {
            sim.RunSeconds(10);
            Assert.Equal(["R.countdown-start"], Timeline);
            return;
        }
        // At scale 0.25 the first run is 3.9 real seconds, or 0.975 scaled, so nothing is due. The
        // next 0.15 brings it to 4.05 real, or 1.0125 scaled, just past the 1 s delay.
        sim.RunSeconds(realSecondsUntilDue - 0.1);
        Assert.Equal(["R.countdown-start"], Timeline);
        sim.RunSeconds(0.15);
        Assert.Contains(Timeline, c => c.StartsWith("R.ping@1.0"));
        Assert.Contains(Timeline, c => c.StartsWith("R.countdown-end@1.0"));
    }

    [Fact]
    public void CancelCalls_DropsOnlyThatName()
    {
        var (sim, r) = Setup();
        r.CallLater("Ping", 0.5f);
        r.CallLater("Ping", 0.6f);
        r.CallLater("Countdown", 0.5f); // a routine operation called later starts as a routine
        r.CancelCalls("Ping");
        Assert.False(r.IsCallPending("Ping"));
        sim.RunSeconds(1);
        Assert.DoesNotContain(Timeline, c => c.StartsWith("R.ping"));
        Assert.Equal("R.countdown-start", Timeline[0]);
    }

    /// <summary>The delayed calls of a component go with it; the others stay, in due order.</summary>
    [Fact]
    public void DelayedCalls_OfADestroyedComponent_AreDropped_AndTheOthersKept()
    {
        var (sim, r) = Setup();
        var other = sim.Scene.CreateObject("Other").AddComponent<Recorder>();
        other.CallLater("Ping", 0.3f);
        r.CallLater("Ping", 0.2f);
        other.CallLater("Ping", 0.1f);
        r.CallLater("Ping", 0.4f);
        sim.Loop.Destroy(r);
        sim.Step();
        // Of the four interleaved calls, the two of r (0.2 and 0.4 s) are gone and the two of
        // other (0.3 and 0.1 s) remain.
        Assert.Equal(2, sim.Loop.Scheduler.PendingCallCount);
        sim.RunSeconds(1);
        Assert.Equal(["Other.ping", "Other.ping"], Timeline.Where(c => c.Contains(".ping")).Select(c => c.Split('@')[0]));
    }

    [Fact]
    public void Routine_EndsWithItsObject_AndRunsItsFinally()
    {
        var (sim, r) = Setup();
        bool cleaned = false;
        IEnumerator<Wait> Long()
        {
            // A wait of 100 s can't end within one short frame, so cleaned turns true only if
            // ending the routine early disposes the enumerator, which runs the finally block.
            try { yield return Wait.ForSeconds(100); }
            finally { cleaned = true; }
        }
        var routine = r.StartRoutine(Long());
        r.Destroy(r.Object);
        Assert.True(routine.IsRunning); // until the end of the frame
        sim.Step();
        Assert.False(routine.IsRunning);
        Assert.True(cleaned);
    }

    [Fact]
    public void Routine_StartedByName_RunsOnTheNamedComponent()
    {
        var (sim, r) = Setup();
        Recorder? other = null;
        other = sim.Scene.CreateObject("Other").AddComponent<Recorder>();
        var routine = other.StartRoutine("Countdown", 0.2f)!;
        Assert.Same(other, routine.Owner);
        other.Object.SetActive(false);
        // No frame runs in between: deactivating the object ends the routine at once, unlike
        // Destroy, which waits for the frame's end.
        Assert.False(routine.IsRunning);
        sim.RunSeconds(0.5);
        Assert.DoesNotContain(Recorder.Calls, c => c.StartsWith("Other.countdown-end"));
    }

    [Fact]
    public void Waits_NextFrameAndEndOfFrame_ResumeAtTheirPhases()
    {
        var (sim, r) = Setup();
        var log = new List<string>();
        IEnumerator<Wait> Steps()
        {
            log.Add($"start f{sim.Time.FrameCount} {sim.Loop.Phase}");
            yield return Wait.EndOfFrame;
            log.Add($"eof f{sim.Time.FrameCount} {sim.Loop.Phase}");
            yield return Wait.NextFrame;
            log.Add($"next f{sim.Time.FrameCount} {sim.Loop.Phase}");
        }
        // The callback removes itself after starting the routine, otherwise the second frame would
        // start another and add to the log.
        r.onFrame = rec => { rec.StartRoutine(Steps()); rec.onFrame = null; };
        // Setup used frame 1, so the routine starts and reaches its end-of-frame wait in frame 2,
        // then resumes in the Timers phase of frame 3.
        sim.Step(2);
        Assert.Equal(["start f2 Frame", "eof f2 EndOfFrame", "next f3 Timers"], log);
    }

    [Fact]
    public void RealDelta_IsClamped_AndScaled()
    {
        var loop = new GameLoop();
        loop.Time.Scale = 0.5f;
        loop.RunFrame(3f);
        // The 3 s frame is cut to 0.1 before scaling, which then gives 0.1 * 0.5 = 0.05.
        Assert.Equal(0.1f, loop.Time.UnscaledDeltaTime);
        Assert.Equal(0.05f, loop.Time.DeltaTime, 6);
    }
}
