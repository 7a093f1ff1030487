/*
 * Checks what a cut does to a rope, calling onBreak on a chosen joint directly, so no pointer or
 * camera takes part. Each test builds a rope through RopeFixture, lets the simulation step so the
 * parts are live, cuts, and then reads the rope, its target and the joints below the cut.
 * References to the old target and to the joints are taken before the cut, because onBreak gives
 * the rope a new target. Some results are there as soon as onBreak returns; others, such as the
 * cut joint's destruction, are read after further steps.
 */
using System.Numerics;
using Ropefall.Game.enemies;
using Ropefall.Game.rope;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.Tests.Rope;

public class RopeCutTests
{
    /// <summary>A rope of 7 points (joints 1–6) from y = 10 down to y = 2.8.</summary>
    private static (RopeFixture, RopeScript) Seven()
    {
        // Length 7.2 at resolution 1 gives 7 points: the rope object itself and six joints, 7.2 /
        // 6 = 1.2 apart. The count is asserted here because the tests below pick joints by number.
        var f = new RopeFixture();
        var rope = f.Rope("Rope", new Vector3(0, 10, 0), 7.2f, resolution: 1f);
        Assert.Equal(7, rope.segments);
        f.Sim.Step();
        return (f, rope);
    }

    private static SceneObject Joint(RopeScript r, int n) => r.joints[n]!;

    /// <summary>
    /// A cut at joint k leaves k - 1 points and makes joint k - 1 the new target. With k = 5 that
    /// is 4 points, ending at joint 4. At k = 1 no joint is left above the cut, so the rope drops
    /// to 0 points and keeps its old target, which the null stands for.
    /// </summary>
    [Theory]
    [InlineData(1, 0, null)]
    [InlineData(2, 1, 1)]
    [InlineData(3, 2, 2)]
    [InlineData(5, 4, 4)]
    public void CutAtJointK_LeavesKMinus1PointsAndTheJointAbove(int k, int points, int? newTarget)
    {
        var (f, rope) = Seven();
        var oldTarget = rope.target;
        var expectTarget = newTarget is int t ? Joint(rope, t).Transform : oldTarget;
        rope.onBreak(Joint(rope, k));
        Assert.Equal(points, rope.segments);
        Assert.Equal(points, rope.Object.GetComponent<LineStrip>()!.PointCount);
        Assert.Same(expectTarget, rope.target);
    }

    [Fact]
    public void CutAtJoint4Of7_MovesTheLowerPieceUnderAHolder_ThatGoesAfter2Seconds()
    {
        var (f, rope) = Seven();
        var oldTarget = rope.target!.Object;
        var j4 = Joint(rope, 4);
        var j5 = Joint(rope, 5);
        var j6 = Joint(rope, 6);
        rope.onBreak(j4);
        // The holder has no field on the rope, so it is reached through joint 5, whose parent it
        // became in the cut.
        var holder = j5.Parent!;
        Assert.Same(oldTarget, holder.Parent);
        Assert.Equal([j5, j6], holder.Children);
        Assert.Equal([j5, j6], rope.myobjj);
        Assert.Same(j5, rope.NextObject);
        var child = j5.GetComponent<ChildRopeRender>()!;
        Assert.Equal(2, child.segments);
        Assert.Same(oldTarget.Transform, child.target);
        var childLine = j5.GetComponent<LineStrip>()!;
        Assert.Equal((0.1f, 0.1f), (childLine.StartWidth, childLine.EndWidth));
        Assert.Same(rope.Object.GetComponent<LineStrip>()!.Material, childLine.Material);
        Assert.Same(Joint(rope, 3).Transform, rope.target);
        Assert.Equal(3, rope.segments);
        f.Sim.Step();
        Assert.True(j4.IsDestroyed);
        var line = rope.Object.GetComponent<LineStrip>()!;
        // The line's last point follows the new target, not the next joint in order: with 3 points
        // it runs from the rope object to joint 1 and then straight to joint 3, passing over joint
        // 2.
        Assert.Equal(Joint(rope, 1).Transform.WorldPosition, line.GetPosition(1));
        Assert.Equal(Joint(rope, 3).Transform.WorldPosition, line.GetPosition(2));
        f.Sim.RunSeconds(1.0);
        Assert.Equal(0.1f, childLine.StartWidth); // whole until its last moments
        f.Sim.RunSeconds(0.9);
        // Just over 1.9 s have gone by since the cut here, so the piece still exists but is nearly
        // thinned away. The next 0.2 s carry it past the 2 s limit.
        Assert.False(holder.IsDestroyed);
        Assert.InRange(childLine.StartWidth, 0.001f, 0.03f); // thinning away rather than vanishing at once
        f.Sim.RunSeconds(0.2);
        Assert.True(holder.IsDestroyed && j5.IsDestroyed && j6.IsDestroyed);
    }

    [Fact]
    public void ChildRopeRemoval_StretchesWithSlowMotion()
    {
        var (f, rope) = Seven();
        // The 2 s of life are counted in scaled time, while RunSeconds counts unscaled time. At
        // scale 0.25 they last 8 s: after 7.8 s the piece has aged 1.95 s and is still there,
        // after 8.2 s it has aged 2.05 s and is gone.
        f.Sim.Loop.Time.Scale = 0.25f;
        var j5 = Joint(rope, 5);
        rope.onBreak(Joint(rope, 4));
        f.Sim.RunSeconds(7.8);
        Assert.False(j5.IsDestroyed);
        f.Sim.RunSeconds(0.4);
        Assert.True(j5.IsDestroyed);
    }

    [Fact]
    public void CutAtTheLastJoint_LeavesAnEmptyHolder_AndNoChildRope()
    {
        var (f, rope) = Seven();
        var oldTarget = rope.target!.Object;
        rope.onBreak(Joint(rope, 6));
        Assert.Empty(rope.myobjj);
        // No joint lies below joint 6 to lead to the holder, so it is found by name. Single also
        // fails the test if the cut made more than one.
        var holder = oldTarget.Children.Single(c => c.Name == "RopePiece");
        Assert.Equal(0, holder.ChildCount);
        Assert.Same(Joint(rope, 5).Transform, rope.target);
        Assert.Equal(5, rope.segments); // rope object, joints 1 to 3, then joint 5
        Assert.Null(rope.NextObject);
    }

    [Fact]
    public void CutAtTheCurrentEndJoint_AfterAnEarlierCut_DoesNotCrash()
    {
        var (f, rope) = Seven();
        rope.onBreak(Joint(rope, 4));      // the rope now ends at joint 3
        f.Sim.Step();
        var j3 = Joint(rope, 3);
        // Joint n is child n - 1 of the rope, so joint 3 has index 2, equal to segments - 1 after
        // the first cut. This confirms that the next cut really hits the end of the shortened
        // rope.
        Assert.Equal(rope.segments - 1, j3.SiblingIndex);
        rope.onBreak(j3);
        f.Sim.Step();
        Assert.Same(Joint(rope, 2).Transform, rope.target);
        Assert.Equal(2, rope.segments);
        Assert.Empty(rope.myobjj);
        Assert.True(j3.IsDestroyed);
        Assert.DoesNotContain(f.Sim.LogSink.Entries, e => e.Level == Platform.Log.LogLevel.Error);
    }

    [Fact]
    public void SecondCut_MakesTheRopeObjectDynamic()
    {
        var (f, rope) = Seven();
        var body = rope.Object.GetComponent<PhysicsBody>()!;
        rope.onBreak(Joint(rope, 4));
        // RopeFixture makes this body kinematic, and the first cut must leave it so; the second
        // cut releases it.
        Assert.True(body.IsKinematic);
        f.Sim.Step();
        rope.onBreak(Joint(rope, 2));
        Assert.False(body.IsKinematic);
    }

    /// <summary>
    /// The match looks for "slider" anywhere in the parent's name and minds the case: "the slider
    /// rail" counts, "Slider" does not.
    /// </summary>
    [Theory]
    [InlineData("slider", true)]
    [InlineData("the slider rail", true)]
    [InlineData("Slider", false)]
    public void SliderParent_HandsTheTargetToTheSlidersParent(string parentName, bool handed)
    {
        var f = new RopeFixture();
        var world = f.Scene.CreateObject("World");
        var slider = new SceneObject(parentName);
        slider.SetParent(world, false);
        var rope = f.Rope("Rope", new Vector3(0, 10, 0), 5f, parent: slider);
        var target = rope.target!.Object;
        f.Sim.Step();
        rope.onBreak(rope.joints[2]!);
        Assert.Equal(handed, target.Parent == world);
    }

    [Fact]
    public void HangingPlatform_FallsWithTheDragonOnIt()
    {
        var f = new RopeFixture();
        var platformObj = f.Scene.CreateObject("Platform");
        platformObj.Transform.WorldPosition = new Vector3(0, 5, 0);
        var pivot = platformObj.AddComponent<PhysicsBody>();
        pivot.IsKinematic = true;
        var deck = new SceneObject("Deck");
        deck.SetParent(platformObj, false);
        var deckBody = deck.AddComponent<PhysicsBody>();
        deckBody.IsKinematic = true;
        deckBody.UseGravity = false;
        var dragon = new SceneObject("Dragon");
        dragon.SetParent(deck, false);
        var dragonBody = dragon.AddComponent<PhysicsBody>();
        dragon.AddComponent<DragonHandler>();
        var hanger = new SceneObject("Hanger");
        hanger.SetParent(platformObj, false);
        var hangerBox = hanger.AddComponent<BoxVolume>();
        var hp = platformObj.AddComponent<HangingPlatform>();
        // The three references are set before the first step, so the platform is fully wired when
        // the simulation starts to run it.
        hp.pivote = pivot;
        hp.platformerObj = deckBody;
        hp.hanger = hanger;
        var rope = f.Rope("Rope", new Vector3(0, 10, 0), 5f, target: platformObj);
        f.Sim.Step();
        // Gravity is off before the cut, which shows that the later check sees a change made by
        // the cut.
        Assert.False(dragonBody.UseGravity);
        rope.onBreak(rope.joints[2]!);
        // The text is compared letter for letter and the entry is logged at Error level, so a
        // change of spelling or level in the game code breaks this test.
        Assert.Contains(f.Sim.LogSink.Entries, e => e.Message == "hanging platrorm" && e.Level == Platform.Log.LogLevel.Error);
        Assert.False(pivot.IsKinematic);
        Assert.False(deckBody.IsKinematic);
        Assert.True(deckBody.UseGravity);
        Assert.False(hangerBox.Enabled);
        Assert.True(dragonBody.UseGravity);
    }
}
