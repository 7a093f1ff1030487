/*
 * Times a whole simulation step over a scene whose components do almost nothing in their hooks, so
 * the cost is mostly the loop's own dispatch. The scene is built once, stepped 10 times, then
 * handed to Measure.
 */
using Ropefall.Platform.Headless;
using Ropefall.Platform.Scenes;

namespace Ropefall.Bench;

/// <summary>One frame of the loop without physics: 2,000 objects, 5,000 components with frame hooks.</summary>
public static class FrameLoopBench
{
    private sealed class Spinner : Behaviour
    {
        public float angle;
        protected override void OnFrame() => angle += Time.DeltaTime;
    }

    private sealed class Follower : Behaviour
    {
        public float total;
        protected override void OnAfterFrame() => total += 1;
    }

    public static void Run()
    {
        var sim = new Simulation();
        sim.Build(scene =>
        {
            int comps = 0;
            for (int r = 0; r < 100; r++)
            {
                var root = scene.CreateObject("Root" + r);
                // 19 children plus their root make 20 objects, and 100 such groups make the 2,000.
                for (int c = 0; c < 19; c++)
                {
                    var child = new SceneObject("C" + c);
                    child.SetParent(root, false);
                }
            }
            // 2,000 objects; spread 5,000 components over them.
            var all = scene.AllObjects().ToList();
            // i wraps round the list, so with 2,000 objects the first 1,000 get three components
            // and the rest two. Every fifth component is a Follower: 4,000 Spinners to 1,000
            // Followers. As 2,000 divides by 5, an object gets only one kind.
            for (int i = 0; comps < 5000; i++, comps++)
            {
                var o = all[i % all.Count];
                if (comps % 5 == 4) o.AddComponent<Follower>(); else o.AddComponent<Spinner>();
            }
            Console.WriteLine($"frame bench: {all.Count} objects, {comps} components");
        });
        sim.Step(10);
        var r = Measure.Run(() => sim.Step(), 500, 5000);
        Measure.Print("frame loop, 2000 objects / 5000 components", r);
    }
}
