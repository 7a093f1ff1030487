using System.Globalization;
using Ropefall.Game;
using Ropefall.Game.level;
using Ropefall.Platform.Content;
using Ropefall.Platform.Input;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Bench;

/// <summary>
/// Not a timing: plays every level's solution and losing script and prints one hash per play of
/// the raw bits of every engine body's pose, taken every 50 frames and at the end. A change meant
/// only to make things faster must leave this output identical (diff two runs); any difference
/// means the player would see something else.
/// </summary>
public static class PoseHashBench
{
    public static void Run()
    {
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found");
        var shared = new ContentSceneSource(content, GameComponents.CreateRegistry());
        var files = Directory.GetFiles(Path.Combine(content, "levels"), "level??.json").Order(StringComparer.Ordinal).ToArray();
        for (int level = 1; level <= files.Length; level++)
        {
            if (LevelPlayBench.Only.Count > 0 && !LevelPlayBench.Only.Contains(level)) continue;
            foreach (var kind in new[] { "solution", "losing" })
            {
                var script = Path.ChangeExtension(files[level - 1], $".{kind}.json");
                if (!File.Exists(script)) continue;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {level} {kind}: {Play(shared, level, script)}"));
            }
        }
    }

    private static string Play(ContentSceneSource shared, int level, string scriptFile)
    {
        var sim = LevelPlayBench.HeadlessGame(shared, level, ScriptedInput.FromFile(scriptFile));
        var scene = sim.Load(GameManager.GameSceneName);
        ulong hash = 14695981039346656037; // FNV-1a: the same in every process, unlike HashCode
        var frames = 0;
        sim.Step(2);
        bool done = false;
        while (!done && sim.Time.UnscaledTime < 45)
        {
            sim.Step(1);
            done = GameManager.OnDone;
            if (++frames % 50 == 0 || done) Add(ref hash, scene);
        }
        sim.RunSeconds(3);
        Add(ref hash, scene);
        return $"{GameManager.instance?.Result} after {frames} frames, poses {hash:x16}";
    }

    private static void Add(ref ulong hash, uint bits)
    {
        for (int i = 0; i < 4; i++, bits >>= 8) hash = (hash ^ (bits & 0xff)) * 1099511628211;
    }

    private static void Add(ref ulong hash, Scene scene)
    {
        var world = scene.FindSystem<PhysicsWorld>()?.World;
        if (world is null) return;
        foreach (var body in world.RigidBodies)
        {
            var p = body.Position;
            var q = body.Orientation;
            Add(ref hash, BitConverter.SingleToUInt32Bits(p.X)); Add(ref hash, BitConverter.SingleToUInt32Bits(p.Y)); Add(ref hash, BitConverter.SingleToUInt32Bits(p.Z));
            Add(ref hash, BitConverter.SingleToUInt32Bits(q.X)); Add(ref hash, BitConverter.SingleToUInt32Bits(q.Y));
            Add(ref hash, BitConverter.SingleToUInt32Bits(q.Z)); Add(ref hash, BitConverter.SingleToUInt32Bits(q.W));
        }
    }
}
