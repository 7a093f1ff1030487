/*
 * Walks a mover along waypoints on the X axis in a headless simulation and checks where it is and
 * which hooks and events it called. Setup builds two paths and a hero that carries both the mover
 * and the recording Hooks behaviour; a test then starts the mover and advances the simulation.
 * Waypoint events reach their target through an OperationBinding, which joins a component on the
 * hero to a method looked up by name. The speed is 1 unit a second, so seconds walked from
 * waypoint 0 equal the expected X.
 */
using System.Numerics;
using Ropefall.Platform.Frames;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Motion;
using Ropefall.Platform.Scenes;
using Ropefall.Platform.Tests.Support;

namespace Ropefall.Platform.Tests.Motion;

public class PathMoverTests
{
    /// <summary>
    /// Sits on the same object as the mover and keeps the calls in the order they came, so a test
    /// can compare the whole sequence.
    /// </summary>
    private sealed class Hooks : Behaviour, IPlayerPathHooks
    {
        public readonly List<string> Seen = new();
        public void OnPlayerWaypoint(PathMover mover, int waypoint, int count) => Seen.Add($"wp{waypoint}/{count}");
        public void OnPlayerPathEnd(PathMover mover)
        {
            Seen.Add("end");
            // The routine is started on the mover, not on this behaviour, so it counts among those
            // that the mover's Stop has to cancel.
            mover.StartRoutine(Later());
        }

        private IEnumerator<Wait> Later()
        {
            yield return Wait.ForSeconds(2);
            Seen.Add("page");
        }
    }

    /// <summary>
    /// Makes one child per number, in argument order, so a waypoint's index is the position of its
    /// number in the list: for 0, 1, 2, 3 waypoint 2 lies at X = 2.
    /// </summary>
    private static WaypointPath Path(Scene s, string name, params float[] xs)
    {
        var o = s.CreateObject(name);
        foreach (var x in xs)
        {
            var w = new SceneObject("W");
            w.SetParent(o, false);
            w.Transform.LocalPosition = new Vector3(x, 0, 0);
        }
        return o.AddComponent<WaypointPath>();
    }

    /// <summary>
    /// Path a has four waypoints from 0 to 3 and is the one assigned; b starts at 10, far enough
    /// away that a switch to it cannot be mistaken for walking on along a. At 0.05 s a frame the
    /// mover covers 0.05 units a step.
    /// </summary>
    private static (Simulation, PathMover, Hooks, WaypointPath, WaypointPath) Setup()
    {
        var sim = new Simulation { FrameDelta = 0.05f };
        PathMover mover = null!;
        Hooks hooks = null!;
        WaypointPath a = null!, b = null!;
        sim.Build(s =>
        {
            a = Path(s, "A", 0, 1, 2, 3);
            b = Path(s, "B", 10, 11);
            var hero = s.CreateObject("Hero");
            mover = hero.AddComponent<PathMover>();
            mover.Speed = 1;
            mover.IsPlayer = true;
            mover.Path = a;
            hooks = hero.AddComponent<Hooks>();
        });
        sim.Step();
        return (sim, mover, hooks, a, b);
    }

    [Theory]
    [InlineData(-5, 0f)]
    [InlineData(2, 2f)]
    [InlineData(99, 3f)]
    public void StartFromWaypoint_ClampsAndPlacesAtOnce(int index, float x)
    {
        // No step runs between the start and the check, so the placing must happen inside the
        // call. Index -5 becomes 0, and 99 becomes 3, the last of four waypoints.
        var (_, mover, _, _, _) = Setup();
        mover.StartFromWaypoint(index);
        Assert.Equal(x, mover.Transform.WorldPosition.X);
    }

    [Fact]
    public void Walk_CallsHooksAndEventsInOrder_AndEndsAtTheLastWaypoint()
    {
        var (sim, mover, hooks, _, _) = Setup();
        // The list is static and outlives a test, so entries from earlier tests are dropped first.
        Recorder.Calls.Clear();
        var rec = mover.Object.AddComponent<Recorder>();
        mover.Events.Add(new WaypointEvent { Waypoint = 2, Calls = [new OperationBinding(rec, OperationTable.For(typeof(Recorder)).Find("Say")!, "two")] });
        mover.StartFromWaypoint(0);
        sim.RunSeconds(1.5);
        Assert.Equal(1.5f, mover.Transform.WorldPosition.X, 2);
        // This brings the total to 3.5 s: past the end at 3 s, but short of the 2 s wait that
        // follows it, so "page" is not yet in the list compared below.
        sim.RunSeconds(2);
        Assert.Equal(["wp0/4", "wp1/4", "wp2/4", "wp3/4", "end"], hooks.Seen);
        Assert.Contains("Hero.say:two", Recorder.Calls);
        Assert.Equal(3f, mover.Transform.WorldPosition.X);
    }

    /// <summary>A waypoint event that pauses or stops the mover holds: once the mover cleared its
    /// moving flag before the events, so a pause was ignored and a stop undone by the next leg.</summary>
    [Theory]
    [InlineData("Hold", 1)]
    [InlineData("Halt", 1)]
    [InlineData("Hold", 3)]
    [InlineData("Halt", 3)]
    public void PauseOrStop_InAWaypointEvent_Holds(string op, int waypoint)
    {
        // Waypoint 1 has a leg after it and waypoint 3 is the last, where the end hook must be
        // held back too. The 5 s are longer than the 3 s walk, so a mover that ignored the event
        // would have reached the end.
        var (sim, mover, hooks, _, _) = Setup();
        var control = mover.Object.AddComponent<MoverControl>();
        mover.Events.Add(new WaypointEvent { Waypoint = waypoint, Calls = [new OperationBinding(control, OperationTable.For(typeof(MoverControl)).Find(op)!, null)] });
        mover.StartFromWaypoint(0);
        sim.RunSeconds(5);
        Assert.Equal(waypoint, mover.Transform.WorldPosition.X, 3);
        Assert.Equal(waypoint, mover.LastReached);
        Assert.DoesNotContain("end", hooks.Seen);
        Assert.Equal(op == "Hold", mover.IsPaused);
        mover.Resume(); // a paused mover walks on from the waypoint; a stopped one stays
        sim.RunSeconds(5);
        // From waypoint 3 a resumed mover has no distance left, and only the end hook shows that
        // it went on.
        Assert.Equal(op == "Hold" ? 3f : waypoint, mover.Transform.WorldPosition.X, 3);
        Assert.Equal(op == "Hold", hooks.Seen.Contains("end"));
    }

    /// <summary>
    /// Gives the events something to bind to. The method names are looked up as strings, from the
    /// test data as well, so renaming one breaks the lookup at run time and not at compile time.
    /// </summary>
    private sealed class MoverControl : Behaviour
    {
        [Operation] public void Hold() => GetComponent<PathMover>()!.Pause();
        [Operation] public void Halt() => GetComponent<PathMover>()!.Stop();
        [Operation] public void Leap(float height) => GetComponent<PathMover>()!.LeapNextLeg(height);
    }

    [Fact]
    public void Leap_BoundToAWaypoint_ArcsTheNextLegOnly_AndAStartForgetsIt()
    {
        var (sim, mover, _, _, _) = Setup();
        var control = mover.Object.AddComponent<MoverControl>();
        mover.Events.Add(new WaypointEvent { Waypoint = 1, Calls = [new OperationBinding(control, OperationTable.For(typeof(MoverControl)).Find("Leap")!, 2f)] });
        mover.StartFromWaypoint(0);
        // Frames of 0.05 s at 1 unit a second: the leg 0→1 walks flat, 1→2 leaps, 2→3 walks again.
        var heights = new List<(float X, float Y)>();
        // 60 frames of 0.05 s are 3 s, the whole path from 0 to 3.
        for (int i = 0; i < 60; i++)
        {
            sim.Step();
            heights.Add((mover.Transform.WorldPosition.X, mover.Transform.WorldPosition.Y));
        }
        Assert.All(heights.Where(h => h.X <= 1 || h.X >= 2), h => Assert.Equal(0f, h.Y, 4));
        // Frames lie 0.05 units apart, so a window of 0.01 either side holds one frame, as Single
        // demands.
        var top = heights.Single(h => MathF.Abs(h.X - 1.5f) < 0.01f);
        Assert.Equal(2f, top.Y, 3);
        var quarter = heights.Single(h => MathF.Abs(h.X - 1.25f) < 0.01f);
        // The arc is the parabola 4 * height * t * (1 - t). A quarter of the way along with height
        // 2 it gives 1.5, and half way it gives the full 2 checked above.
        Assert.Equal(4 * 2 * 0.25f * 0.75f, quarter.Y, 3);
        Assert.Equal(3f, mover.Transform.WorldPosition.X, 3);

        // A leap asked for and then overtaken by a start is forgotten.
        mover.LeapNextLeg(2);
        mover.StartFromWaypoint(2);
        Assert.False(mover.IsLeaping);
        // One step on the leg from 2 to 3 would already lift the mover if the leap had survived
        // the start.
        sim.Step();
        Assert.Equal(0f, mover.Transform.WorldPosition.Y);
    }

    [Fact]
    public void Stop_CancelsTheRoutinesTheMoverRuns()
    {
        var (sim, mover, hooks, _, _) = Setup();
        mover.StartFromWaypoint(3);
        sim.RunSeconds(1);
        // Stop comes 1 s after the start, inside the 2 s wait of the routine begun by the end
        // hook. The 3 s that follow would be enough for "page" to appear.
        mover.Stop();
        sim.RunSeconds(3);
        Assert.DoesNotContain("page", hooks.Seen);
    }

    [Fact]
    public void Pause_HoldsInPlace_UntilResumed()
    {
        var (sim, mover, _, _, _) = Setup();
        mover.StartFromWaypoint(0);
        sim.RunSeconds(0.5);
        mover.Pause();
        var x = mover.Transform.WorldPosition.X;
        sim.RunSeconds(2);
        // Compared without a tolerance: a paused mover may not drift at all.
        Assert.Equal(x, mover.Transform.WorldPosition.X);
        mover.Resume();
        sim.RunSeconds(0.5);
        Assert.Equal(x + 0.5f, mover.Transform.WorldPosition.X, 2);
    }

    [Fact]
    public void PathSwitch_TakesEffectAtTheNextStart_AndADisabledMoverStandsStill()
    {
        var (sim, mover, _, _, b) = Setup();
        mover.StartFromWaypoint(0);
        sim.RunSeconds(0.5);
        mover.Path = b;
        sim.RunSeconds(0.5);
        // The new path was assigned at X = 0.5, yet the walk goes on along the old one to 1.
        Assert.Equal(1f, mover.Transform.WorldPosition.X, 2);
        mover.Enabled = false;
        sim.RunSeconds(1);
        Assert.Equal(1f, mover.Transform.WorldPosition.X, 2);
        mover.Enabled = true;
        mover.StartFromWaypoint(0);
        // X is 10, the first waypoint of b, before any step has run: the start is what picks up
        // the new path.
        Assert.Equal(10f, mover.Transform.WorldPosition.X);
    }
}
