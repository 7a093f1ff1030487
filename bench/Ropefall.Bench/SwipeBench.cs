/*
 * Builds a scene of hanging ropes, sweeps a pointer path across it and times three things in turn:
 * noting joints, releasing the cut and drawing. The tracker notes joints into the lists of the
 * shared SwipeControlArj, and the release works on what the last pass left there, so the sweep has
 * to come first. Run does it all twice and prints only the second time.
 */
using System.Diagnostics;
using System.Numerics;
using Ropefall.Game;
using Ropefall.Game.cutting;
using Ropefall.Game.rope;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Rendering;

namespace Ropefall.Bench;

/// <summary>
/// 50 ropes of 20 joints: the swipe tracker's cost per dragging frame (the pointer moving 26 px
/// a frame across them), the release that cuts all 50, and the ropes' drawing step per frame.
/// </summary>
public static class SwipeBench
{
    private static void Say(bool print, string line)
    {
        if (print) Console.WriteLine(line);
    }

    public static void Run()
    {
        RunOnce(print: false); // warm-up: the first cut of a process pays for compiling the cut path
        RunOnce(print: true);
    }

    /// <summary>
    /// Builds a fresh simulation, because the release cuts the ropes and a second measurement needs
    /// whole ones.
    /// </summary>
    private static void RunOnce(bool print)
    {
        var sim = new Simulation(new SimulationOptions { Registry = GameComponents.CreateRegistry() }) { FrameDelta = 1f / 60f };
        ViewCamera cam = null!;
        var ropes = new List<RopeScript>();
        LineDrawScript tracker = null!;
        sim.Build(s =>
        {
            var c = s.CreateObject("Camera");
            c.Transform.LocalPosition = new Vector3(0, 5, 40);
            cam = c.AddComponent<ViewCamera>();
            var m = s.CreateObject("Cutting");
            m.AddComponent<SwipeControlArj>();
            tracker = m.AddComponent<LineDrawScript>();
            tracker.cam = cam;
            for (int i = 0; i < 50; i++)
            {
                var r = s.CreateObject("Rope" + i);
                r.Transform.LocalPosition = new Vector3(-24.5f + i, 10, 0);
                var rope = r.AddComponent<RopeScript>();
                // No body is added to this object here, so the code relies on one being there once
                // RopeScript is added. Both ends are kinematic, which keeps gravity from moving
                // them.
                r.GetComponent<PhysicsBody>()!.IsKinematic = true;
                var t = s.CreateObject("Target" + i);
                t.Transform.LocalPosition = new Vector3(-24.5f + i, 0.5f, 0);
                t.AddComponent<PhysicsBody>().IsKinematic = true;
                rope.target = t.Transform;
                // The ends are 9.5 apart (10 to 0.5), so distance times resolution is 21.5, half a
                // unit away from a whole number where float error could tip a count.
                rope.resolution = 21.5f / 9.5f;
                rope.ropeColRadius = 0.3f;
                rope.BuildRope();
                ropes.Add(rope);
            }
        });
        sim.Step(10);
        Say(print, $"swipe bench: {ropes.Count} ropes of {ropes[0].segments - 1} joints");
        var cutter = SwipeControlArj.mee!;

        // The ropes stand at x from -24.5 to 24.5, so the sweep starts and ends 1.5 units outside
        // them, at about half their height.
        var left = cam.WorldToScreenPoint(new Vector3(-26, 5, 0));
        var right = cam.WorldToScreenPoint(new Vector3(26, 5, 0));
        var times = new List<double>();
        long bytes = 0;
        for (int pass = 0; pass < 20; pass++)
        {
            // Empties the lists and gives the joints their prefix name again, so each pass starts
            // from the same state.
            cutter.SliceNewObjects.Clear();
            cutter.RopeHolderObj.Clear();
            foreach (var o in ropes.SelectMany(r => r.Object.Children)) o.Name = RopeScript.JointPrefix;
            for (float x = left.X; x < right.X; x += 26f)
            {
                // Each step starts where the last one ended, leaving no gap; the final step may
                // run up to 26 px past the right edge.
                var from = new Vector2(x, left.Y);
                var to = new Vector2(x + 26f, left.Y);
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                tracker.NoteJointsAlong(from, to);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
        }
        times.Sort();
        // Indexes into the sorted times: 1000 samples would give entry 500 as the median and 950
        // as p95.
        Say(print, $"{"swipe tracker, one dragging frame (26 px)",-48} median {times[times.Count / 2],8:0.0000} ms   p95 {times[(int)(times.Count * 0.95)],8:0.0000} ms   alloc {bytes / (double)times.Count,6:0.0} B/frame");
        Say(print, $"  noted joints in the last pass: {cutter.SliceNewObjects.Count}");

        // Timed once only, as the ropes are whole just before this release.
        var r0 = Stopwatch.GetTimestamp();
        tracker.Release();
        var release = Stopwatch.GetElapsedTime(r0).TotalMilliseconds;
        Say(print, $"{"release cutting " + ropes.Count(r => r.segments < 21) + " ropes",-48} {release,8:0.0000} ms");

        sim.Step(3);
        var drawing = Measure.Run(() => { foreach (var r in ropes) r.DrawRope(); }, 100, 2000);
        if (print) Measure.Print("rope drawing step, 50 ropes", drawing);
    }
}
