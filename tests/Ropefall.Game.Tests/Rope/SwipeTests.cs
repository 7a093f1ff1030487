using System.Numerics;
using Ropefall.Game.rope;
using Ropefall.Platform.Physics;

namespace Ropefall.Game.Tests.Rope;

public class SwipeTests
{
    private static Vector3 Left(float y) => new(-3, y, 0);
    private static Vector3 Right(float y) => new(3, y, 0);

    [Fact]
    public void SwipeAcrossThreeRopes_CutsAllThree_InTheOrderCrossed()
    {
        var f = new RopeFixture();
        var a = f.Rope("A", new Vector3(-2, 10, 0), 6);
        var b = f.Rope("B", new Vector3(0, 10, 0), 6);
        var c = f.Rope("C", new Vector3(2, 10, 0), 6);
        f.Sim.Step(5);
        // Right to left, slowly: C is met first.
        f.Swipe(Enumerable.Range(0, 40).Select(i => Vector3.Lerp(Right(7), Left(7), i / 39f)).ToArray());
        Assert.Equal([c.Object, b.Object, a.Object], f.Cutter.RopeHolderObj);
        Assert.All([a, b, c], r => Assert.True(r.segments < 6));
        Assert.Equal(["Joint_0", "Joint_1", "Joint_2"], f.Cutter.SliceNewObjects.Select(o => o.Name));
    }

    [Fact]
    public void SwipeAlongOneRope_CutsItOnce_AtTheFirstJointMet()
    {
        var f = new RopeFixture();
        var rope = f.Rope("A", new Vector3(0, 10, 0), 6);
        f.Sim.Step(5);
        var first = rope.joints[1]!;
        f.Swipe(Enumerable.Range(0, 30).Select(i => new Vector3(0.05f, 10.8f - i * 0.15f, 0)).ToArray());
        Assert.Single(f.Cutter.SliceNewObjects);
        Assert.Same(first, f.Cutter.SliceNewObjects[0]);
        Assert.Equal(0, rope.segments); // cut at joint 1
    }

    [Fact]
    public void PressAndRelease_AwayFromRopes_CutsNothing()
    {
        var f = new RopeFixture();
        var rope = f.Rope("A", new Vector3(0, 10, 0), 6);
        f.Sim.Step(5);
        int before = rope.segments;
        f.Swipe(new Vector3(-5, 2, 0));
        Assert.Empty(f.Cutter.SliceNewObjects);
        Assert.Equal(before, rope.segments);
    }

    [Fact]
    public void FastSwipe_CrossingARopeBetweenTwoFrames_StillCutsIt()
    {
        var f = new RopeFixture();
        var rope = f.Rope("A", new Vector3(0, 10, 0), 6);
        f.Sim.Step(5);
        // Two samples, one far on each side of the rope: no frame's own position is on it.
        f.Swipe(Left(7), Right(7));
        Assert.Single(f.Cutter.SliceNewObjects);
        Assert.True(rope.segments < 6);
    }

    [Fact]
    public void NotedJoint_IsRenamedJoinD_DuringTheDrag()
    {
        var f = new RopeFixture();
        var rope = f.Rope("A", new Vector3(0, 10, 0), 6);
        f.Sim.Step(5);
        var p = f.Screen(Left(7));
        var q = f.Screen(Right(7));
        double t = f.Sim.Time.UnscaledTime + 0.02;
        f.Sim.Script.Press(t, p.X, p.Y).Move(t + 1 / 60.0, q.X, q.Y);
        f.Sim.RunSeconds(0.1);
        Assert.Contains(rope.Object.Children, c => c.Name == "joinD");
        f.Sim.Script.Release(f.Sim.Time.UnscaledTime + 0.01, q.X, q.Y);
        f.Sim.RunSeconds(0.05);
        Assert.DoesNotContain(rope.Object.Children, c => c.Name == "joinD");
    }

    [Fact]
    public void HeroHeldByTwoCountedRopes_DropsOnlyOnTheSecondCut()
    {
        var f = new RopeFixture();
        var box = f.Scene.CreateObject("HeroBox");
        box.Transform.WorldPosition = new Vector3(0, 4, 0);
        box.AddComponent<PhysicsBody>().IsKinematic = true;
        var hero = f.Hero(box);
        f.Rope("A", new Vector3(-2, 10, 0), 0, connections: true, target: box);
        f.Rope("B", new Vector3(2, 10, 0), 0, connections: true, target: box);
        Assert.Equal(2, box.GetComponent<MyConnections>()!.M_joints);
        f.Sim.Step(5);
        var heroBody = hero.Object.GetComponent<PhysicsBody>()!;
        f.Swipe(Enumerable.Range(0, 20).Select(i => Vector3.Lerp(new(-3.5f, 8, 0), new(-0.9f, 8, 0), i / 19f)).ToArray());
        Assert.True(heroBody.IsKinematic);
        f.Swipe(Enumerable.Range(0, 20).Select(i => Vector3.Lerp(new(0.9f, 8, 0), new(3.5f, 8, 0), i / 19f)).ToArray());
        Assert.False(heroBody.IsKinematic);
        Assert.True(heroBody.UseGravity);
        var brakes = f.Log.Where(m => m.Contains(" brake ")).ToList();
        Assert.Equal(2, brakes.Count);
        Assert.EndsWith(" brake 1", brakes[0]);
        Assert.EndsWith(" brake 0", brakes[1]);
        Assert.Null(f.Cutter.ropChar);
    }

    [Fact]
    public void RopeThatIsNoPlayerRope_NeverDropsTheHero()
    {
        var f = new RopeFixture();
        var box = f.Scene.CreateObject("HeroBox");
        box.Transform.WorldPosition = new Vector3(0, 4, 0);
        box.AddComponent<PhysicsBody>().IsKinematic = true;
        var hero = f.Hero(box);
        f.Rope("A", new Vector3(0, 10, 0), 0, connections: true, target: box, playerRope: false);
        f.Sim.Step(5);
        f.Swipe(Enumerable.Range(0, 30).Select(i => Vector3.Lerp(Left(7), Right(7), i / 29f)).ToArray());
        Assert.True(hero.Object.GetComponent<PhysicsBody>()!.IsKinematic);
        Assert.Same(hero, f.Cutter.ropChar);
    }

    [Fact]
    public void JointOfACutOffPiece_CrossedFirst_GetsJoint0_AndNothingElse()
    {
        var f = new RopeFixture();
        var rope = f.Rope("A", new Vector3(0, 10, 0), 7.2f);
        f.Sim.Step(5);
        var j5 = rope.joints[5]!;
        rope.onBreak(rope.joints[4]!);
        f.Sim.Step(5);
        var y = j5.Transform.WorldPosition.Y;
        f.Swipe(Enumerable.Range(0, 30).Select(i => Vector3.Lerp(new(-3, y, 0), new(3, y, 0), i / 29f)).ToArray());
        Assert.Equal("Joint_0", j5.Name);
        Assert.False(j5.IsDestroyed);
    }
}
