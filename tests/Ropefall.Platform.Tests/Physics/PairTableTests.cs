using System.Numerics;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;
using static Ropefall.Platform.Tests.Physics.PhysicsFixture;

namespace Ropefall.Platform.Tests.Physics;

/// <summary>Pairs of layers that never collide stay out of the engine's pair table; what may
/// touch or trigger still does, also after layers change, and on worker threads.</summary>
public class PairTableTests
{
    private const int RopeLayer = 11;

    [Fact]
    public void RopeLayerSpheres_StayOutOfThePairTable_ButTriggerWhatElseTheyOverlap()
    {
        var sim = NewSim();
        var links = new List<SceneObject>();
        SceneObject blade = null!;
        sim.Build(s =>
        {
            // A chain of touching kinematic trigger spheres on the rope layer, and a blade across them.
            for (int i = 0; i < 6; i++) links.Add(Ball(s, "Joint_" + i, new(i * 0.2f, 0, 0), 0.15f, kinematic: true, trigger: true, layer: RopeLayer));
            blade = Ball(s, "Blade", new(0.5f, 0, 0), 1f, kinematic: true, trigger: true);
        });
        sim.Step(3);
        var table = PhysicsWorld.For(sim.Scene).World.DynamicTree.HashSetInfo;
        Assert.Equal(links.Count, table.Count); // blade with each link; no link with a link
        Assert.Equal(links.Count, blade.Log().Trigger.Count);
        Assert.All(links, l => Assert.Equal(["Blade"], l.Log().Trigger));
    }

    public enum Change { ObjectLayer, LayerRules }

    [Theory]
    [InlineData(Change.ObjectLayer)]
    [InlineData(Change.LayerRules)]
    public void PairKeptOut_ComesBack_WhenTheLayersChangeToCollide(Change change)
    {
        var sim = NewSim();
        SceneObject a = null!, b = null!;
        sim.Build(s =>
        {
            a = Ball(s, "A", new(0, 0, 0), 0.5f, kinematic: true, trigger: true, layer: RopeLayer);
            b = Ball(s, "B", new(0.3f, 0, 0), 0.5f, kinematic: true, layer: RopeLayer);
        });
        sim.Step(5);
        Assert.Empty(a.Log().Trigger);
        if (change == Change.ObjectLayer) b.Layer = 0;
        else PhysicsWorld.For(sim.Scene).Layers.SetCollide(RopeLayer, RopeLayer, true);
        sim.Step(5);
        Assert.Equal(["B"], a.Log().Trigger);
        Assert.Equal(["A"], b.Log().Trigger);
    }

    [Fact]
    public void ThreadedStep_GivesTheSamePosesAndContacts_AsOneThread()
    {
        var one = Run(threaded: false);
        var many = Run(threaded: true);
        Assert.Equal(one.Poses, many.Poses);
        Assert.Equal(one.Log, many.Log);
        Assert.Contains("Zone:/B", one.Log); // the case exercises triggers too
    }

    /// <summary>The engine never makes its table smaller than 16,384 slots on its own, and walks
    /// them all every step; ours is kept to its pairs, and nothing moves differently for it.</summary>
    [Fact]
    public void PairTable_IsKeptToItsPairs_AndTheSimulationIsTheSameBitForBit()
    {
        var fitted = Run(threaded: false, balls: 150);
        var engines = Run(threaded: false, fitted: false, balls: 150);
        Assert.Equal(16384, engines.Table.Slots);
        Assert.InRange(fitted.Table.Slots, 2 * fitted.Table.Pairs, 16 * fitted.Table.Pairs);
        Assert.True(fitted.Table.Slots > PairTable.MinimumSlots, "the case grows the table past its smallest size");
        // Grown early by us, never by the engine itself (which goes straight to 16,384 slots).
        Assert.True(fitted.LargestTable < 16384, $"largest table after the first step: {fitted.LargestTable}");
        // (The count of pairs held may differ by a stale pair or two: which stale pairs the engine
        // has pruned so far depends on where they sit, as it already does from run to run.)
        Assert.Equal(engines.Poses, fitted.Poses);
        Assert.Equal(engines.Rotations, fitted.Rotations);
        Assert.Equal(engines.Log, fitted.Log);
    }

    /// <summary>Changing the layer rules makes the engine build a fresh table of its own size;
    /// it goes back to the size it had, not down to the pairs found at that moment.</summary>
    [Fact]
    public void PairTable_AfterTheLayerRulesChange_GoesBackToItsSize()
    {
        var sim = NewSim();
        sim.Build(s =>
        {
            Box(s, "Ground", new(0, -0.5f, 0), new(20, 1, 20));
            for (int i = 0; i < 150; i++) Ball(s, "B" + i, new(i * 0.37f % 3, 1 + i * 0.5f, i * 0.61f % 2.5f), 0.3f);
        });
        var physics = PhysicsWorld.For(sim.Scene);
        sim.Step(150);
        var before = physics.World.DynamicTree.HashSetInfo.TotalSize;
        Assert.InRange(before, PairTable.MinimumSlots * 2, 8192);
        physics.Layers.SetCollide(RopeLayer, RopeLayer, true);
        sim.Step(2);
        Assert.Equal(before, physics.World.DynamicTree.HashSetInfo.TotalSize);
    }

    private static (Vector3[] Poses, Quaternion[] Rotations, string Log, (int Slots, int Pairs) Table, int LargestTable) Run(bool threaded, bool fitted = true, int balls = 40)
    {
        var sim = NewSim();
        var all = new List<SceneObject>();
        sim.Build(s =>
        {
            all.Add(Box(s, "Ground", new(0, -0.5f, 0), new(20, 1, 20)));
            all.Add(Box(s, "Zone", new(0, 1, 0), new(4, 2, 4), trigger: true));
            for (int i = 0; i < balls; i++)
                all.Add(Ball(s, "B" + i, new(i * 0.37f % 3, 1 + i * 0.5f, i * 0.61f % 2.5f), 0.3f, layer: i % 3 == 0 ? RopeLayer : 0));
        });
        var physics = PhysicsWorld.For(sim.Scene);
        physics.ThreadedFromBodies = threaded ? 0 : int.MaxValue;
        physics.FitsPairTable = fitted;
        sim.Step();
        int largest = 0;
        for (int i = 1; i < 250; i++)
        {
            sim.Step();
            largest = Math.Max(largest, physics.World.DynamicTree.HashSetInfo.TotalSize);
        }
        var log = string.Join(";", all.Select(o => o.Name + ":" + string.Join(",", o.Log().Solid) + "/" + string.Join(",", o.Log().Trigger)));
        var table = physics.World.DynamicTree.HashSetInfo;
        return (all.Select(o => o.Transform.WorldPosition).ToArray(), all.Select(o => o.Transform.WorldRotation).ToArray(), log, (table.TotalSize, table.Count), largest);
    }
}
