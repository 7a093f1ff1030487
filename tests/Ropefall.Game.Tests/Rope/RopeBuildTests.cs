/*
 * Checks how RopeScript builds a rope from its own object down to a target, draws it and tears it
 * down. Most tests take a rope from RopeFixture.Rope and read its joints array, its children and
 * its LineStrip; the key tests tap scripted keys and step until the rope flag changes. The last
 * test loads shipped scenes in a Simulation of its own, because there the scene decides whether
 * the key works.
 */
using System.Numerics;
using Ropefall.Game.rope;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Rendering;

namespace Ropefall.Game.Tests.Rope;

public class RopeBuildTests
{
    /// <summary>
    /// The product is cut down to a whole number: 7.9 × 1 gives 7 points, not 8, and 3 × 2 gives 6.
    /// </summary>
    [Theory]
    [InlineData(7.9f, 1f, 7)]
    [InlineData(3f, 2f, 6)]
    public void Build_MakesPointsFromDistanceTimesResolution(float distance, float resolution, int points)
    {
        var f = new RopeFixture();
        var rope = f.Rope("Rope", new Vector3(0, 10, 0), distance, resolution);
        Assert.Equal(points, rope.segments);
        Assert.Equal(points - 1, rope.Object.ChildCount);
        // Point 0 is the rope's own object and has no joint, hence one child fewer than there are
        // points.
        Assert.Null(rope.joints[0]);
        for (int n = 1; n < points; n++)
        {
            var j = rope.joints[n]!;
            Assert.Equal("Joint_" + n, j.Name);
            Assert.Equal(n - 1, j.SiblingIndex);
            // The gaps, one fewer than the points, share the distance evenly: 3 over 5 gaps is
            // 0.6, so Joint_1 is at 9.4 and Joint_5 at 7.
            Assert.Equal(10 - distance / (points - 1) * n, j.Transform.WorldPosition.Y, 3);
            Assert.Equal((11, "mrope"), (j.Layer, j.Tag));
            Assert.True(j.GetComponent<SphereVolume>()!.IsTrigger);
            // Joint_1 hangs from the rope's own body and each later joint from the one before it,
            // so the chain has no gap.
            var expected = n == 1 ? rope.Object.GetComponent<PhysicsBody>() : rope.joints[n - 1]!.GetComponent<PhysicsBody>();
            Assert.Same(expected, j.GetComponent<LimitedBallJoint>()!.ConnectedBody);
        }
        // The last joint lies on the target, which is then tied to it by a joint of its own.
        Assert.True(System.Numerics.Vector3.Distance(rope.target!.WorldPosition, rope.joints[^1]!.Transform.WorldPosition) < 1e-4f);
        var tie = rope.target.Object.GetComponent<LimitedBallJoint>()!;
        Assert.Same(rope.joints[^1]!.GetComponent<PhysicsBody>(), tie.ConnectedBody);
        Assert.Equal(rope.masss, rope.target.Object.GetComponent<PhysicsBody>()!.Mass);
    }

    /// <summary>
    /// 1.5 × 1 is cut down to one point, too few for a rope. The target must stay untouched: no
    /// tie, and M_joints still 0 although connections were asked for.
    /// </summary>
    [Fact]
    public void FewerThanTwoPoints_BuildsNothing_AndSaysWhy()
    {
        var f = new RopeFixture();
        var rope = f.Rope("Short", new Vector3(0, 10, 0), 1.5f, resolution: 1f, connections: true);
        Assert.False(rope.rope);
        Assert.Equal(0, rope.Object.ChildCount);
        Assert.Null(rope.target!.Object.GetComponent<LimitedBallJoint>());
        Assert.Equal(0, rope.target.Object.GetComponent<MyConnections>()!.M_joints);
        Assert.Contains(f.Log, m => m.Contains("'Short' not built: distance 1.5"));
    }

    [Fact]
    public void Drawing_RunsThroughRopeJointsAndTarget_EveryFrame()
    {
        var f = new RopeFixture();
        var rope = f.Rope("Rope", new Vector3(0, 10, 0), 4f, resolution: 1f);
        f.Sim.Step(30);
        var line = rope.Object.GetComponent<LineStrip>()!;
        // Four points: the rope's object, joints 1 and 2, and then the target, whose position is
        // used in place of joint 3.
        Assert.Equal(4, line.PointCount);
        Assert.Equal(rope.Transform.WorldPosition, line.GetPosition(0));
        Assert.Equal(rope.joints[1]!.Transform.WorldPosition, line.GetPosition(1));
        Assert.Equal(rope.target!.WorldPosition, line.GetPosition(3));
    }

    /// <summary>
    /// Neither the fixture nor the start builds this rope, so the first R has to. D resets segments
    /// to 0 but leaves the first tie on the target, and the second R adds another, which makes two.
    /// </summary>
    [Fact]
    public void KeysDAndR_TearDownAndRebuild_LeavingTwoTiesOnTheTarget()
    {
        var f = new RopeFixture();
        GameState.Of(f.Sim.Loop).DebugKeys = true; // the --debug switch: the keys work outside the playground
        var rope = f.Rope("Rope", new Vector3(0, 10, 0), 5f, build: false);
        rope.DrawRopeOnStart = false;
        f.Sim.Step(5);
        Assert.False(rope.rope);
        f.Sim.Script.Tap(f.Sim.Time.UnscaledTime + 0.01, Platform.Input.Key.R);
        f.Sim.Step(3);
        Assert.True(rope.rope);
        f.Sim.Script.Tap(f.Sim.Time.UnscaledTime + 0.01, Platform.Input.Key.D);
        f.Sim.Step(3);
        Assert.False(rope.rope);
        Assert.Equal(0, rope.segments);
        f.Sim.Script.Tap(f.Sim.Time.UnscaledTime + 0.01, Platform.Input.Key.R);
        f.Sim.Step(3);
        Assert.True(rope.rope);
        Assert.Equal(2, rope.target!.Object.GetComponents<LimitedBallJoint>().Count);
    }

    [Fact]
    public void Aftdely_HidesTheLineForOneFrameAtMost()
    {
        var f = new RopeFixture();
        var rope = f.Rope("Rope", new Vector3(0, 10, 0), 4f, resolution: 1f);
        f.Sim.Step();
        // The line goes off at once, within the call, and must be back after a single step.
        rope.aftdely();
        Assert.False(rope.Object.GetComponent<LineStrip>()!.Enabled);
        f.Sim.Step();
        Assert.True(rope.Object.GetComponent<LineStrip>()!.Enabled);
        Assert.Contains(f.Log, m => m.Contains("  :: "));
    }

    /// <summary>The debug key "d" tears a rope down only in the rope playground: in a level it once
    /// left the hero hanging from nothing, and the level never ended.</summary>
    [Theory]
    [InlineData("Playground", true)]
    [InlineData("InGame_new", false)]
    public void DebugKeyD_TearsARopeDown_OnlyInThePlayground(string scene, bool tornDown)
    {
        // DebugKeys is not set here, unlike in the test with D and R, so the outcome depends on
        // the loaded scene.
        var sim = new Platform.Headless.Simulation(new Platform.Headless.SimulationOptions
        {
            ContentRoot = Content.ShippedContentTests.ContentRoot,
            Registry = GameComponents.CreateRegistry(),
        });
        sim.Load(scene);
        sim.Step(3);
        var rope = sim.FindFirst<RopeScript>()!;
        Assert.True(rope.rope);
        sim.Script.Tap(sim.Time.UnscaledTime + 0.02, Platform.Input.Key.D);
        sim.RunSeconds(0.1);
        Assert.Equal(!tornDown, rope.rope);
    }
}
