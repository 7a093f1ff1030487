/*
 * Drives cuts through scripted pointer input, from swipe to joint to the hero's fall. Each test
 * builds ropes with RopeFixture, steps a few frames, swipes through world points and then checks
 * the cutter's lists, the ropes and any hero held below. A joint crossed during the drag is noted
 * and renamed, and the release gives it its final name. Where two ropes hold one box, a shared
 * MyConnections counter decides when the hero drops.
 */
using System.Numerics;
using Ropefall.Game.rope;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.Tests.Rope;

public class SwipeTests
{
    /// <summary>
    /// Both ends lie at depth 0, the plane of the ropes, and 3 units out, beyond the ropes at x =
    /// -2 to 2.
    /// </summary>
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
        // The holders are listed in the order the swipe met them, so C at x = 2 comes first and A
        // last. The names below count in that same order, starting from 0.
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
        // Kept before the swipe, because the cut renames and removes the joint.
        var first = rope.joints[1]!;
        // The path runs from y = 10.8, above the rope's top at 10, down to 6.45, at x = 0.05, well
        // inside the joint radius of 0.6. It therefore passes several joints, and joint 1 is the
        // first; the later ones must not add a second cut.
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
        // One point makes a press and a release with no move between them.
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
        // Scripted by hand because Swipe ends with a release, and the name joinD has to be seen
        // while the pointer is still down.
        f.Sim.Script.Press(t, p.X, p.Y).Move(t + 1 / 60.0, q.X, q.Y);
        f.Sim.RunSeconds(0.1);
        Assert.Contains(rope.Object.Children, c => c.Name == "joinD");
        // The release time is read afresh, since the clock has moved on by 0.1 s since t was
        // taken.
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
        // Each counted rope has added one to the shared counter of the box.
        Assert.Equal(2, box.GetComponent<MyConnections>()!.M_joints);
        f.Sim.Step(5);
        var heroBody = hero.Object.GetComponent<PhysicsBody>()!;
        // Rope A leans from x = -2 at y = 10 to x = 0 at y = 4, so at y = 8 it is at about -1.33.
        // The swipe from -3.5 to -0.9 crosses it and stops short of rope B, at about 1.33; the
        // second swipe mirrors this.
        f.Swipe(Enumerable.Range(0, 20).Select(i => Vector3.Lerp(new(-3.5f, 8, 0), new(-0.9f, 8, 0), i / 19f)).ToArray());
        Assert.True(heroBody.IsKinematic);
        f.Swipe(Enumerable.Range(0, 20).Select(i => Vector3.Lerp(new(0.9f, 8, 0), new(3.5f, 8, 0), i / 19f)).ToArray());
        Assert.False(heroBody.IsKinematic);
        Assert.True(heroBody.UseGravity);
        var brakes = f.Log.Where(m => m.Contains(" brake ")).ToList();
        Assert.Equal(2, brakes.Count);
        // The number at the end of the message is the count of ropes still holding: 1 after the
        // first cut, 0 after the second.
        Assert.EndsWith(" brake 1", brakes[0]);
        Assert.EndsWith(" brake 0", brakes[1]);
        Assert.Null(f.Cutter.ropChar);
    }

    /// <summary>Level 2's fault: the left rope cut, then its stub swiped. The stub no longer holds
    /// the hero's object, so that cut neither counts nor drops the hero; the right rope still holds it.</summary>
    [Fact]
    public void ACutStub_CutAgain_NeitherCountsNorDropsTheHero()
    {
        var f = new RopeFixture();
        var box = f.Scene.CreateObject("HeroBox");
        box.Transform.WorldPosition = new Vector3(0, 4, 0);
        box.AddComponent<PhysicsBody>().IsKinematic = true;
        var hero = f.Hero(box);
        var a = f.Rope("A", new Vector3(-2, 10, 0), 0, connections: true, target: box);
        f.Rope("B", new Vector3(2, 10, 0), 0, connections: true, target: box);
        f.Sim.Step(5);
        var heroBody = hero.Object.GetComponent<PhysicsBody>()!;
        var counter = box.GetComponent<MyConnections>()!;
        f.Swipe(Enumerable.Range(0, 20).Select(i => Vector3.Lerp(new(-3.5f, 7, 0), new(-0.5f, 7, 0), i / 19f)).ToArray());
        Assert.Equal(1, counter.M_joints);
        // Taken after the first swipe has played out, so a lower count later can only come from
        // the second cut.
        int stubJoints = a.Object.ChildCount;
        f.Sim.Step(10);
        // The first cut made the stub's last joint its target. The position is read after the
        // extra steps because the stub swings, and the swipe is centred on where it is now.
        var stubEnd = a.target!.WorldPosition;
        f.Swipe(Enumerable.Range(0, 20).Select(i => Vector3.Lerp(stubEnd - new Vector3(1.5f, 0, 0), stubEnd + new Vector3(1.5f, 0, 0), i / 19f)).ToArray());
        // Without this check a swipe that missed the stub would also leave the counter at 1, and
        // the test would prove nothing.
        Assert.True(a.Object.ChildCount < stubJoints, "the stub was not cut");
        Assert.Equal(1, counter.M_joints);
        Assert.True(heroBody.IsKinematic, "a cut of the stub dropped the hero");
        f.Swipe(Enumerable.Range(0, 20).Select(i => Vector3.Lerp(new(0.5f, 7, 0), new(3.5f, 7, 0), i / 19f)).ToArray());
        Assert.Equal(0, counter.M_joints);
        Assert.False(heroBody.IsKinematic);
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
        // The cutter still holds the hero here, whereas a real drop sets ropChar to null.
        Assert.Same(hero, f.Cutter.ropChar);
    }

    [Fact]
    public void JointOfACutOffPiece_CrossedFirst_GetsJoint0_AndNothingElse()
    {
        var f = new RopeFixture();
        var rope = f.Rope("A", new Vector3(0, 10, 0), 7.2f);
        f.Sim.Step(5);
        // Kept before the cut, which moves joint 5 off the rope to the falling piece.
        var j5 = rope.joints[5]!;
        rope.onBreak(rope.joints[4]!);
        f.Sim.Step(5);
        // The piece moves after the cut, so the swipe's height is read just before it. Five steps
        // and a 0.6 s swipe stay well within the 2 s the piece lives.
        var y = j5.Transform.WorldPosition.Y;
        f.Swipe(Enumerable.Range(0, 30).Select(i => Vector3.Lerp(new(-3, y, 0), new(3, y, 0), i / 29f)).ToArray());
        Assert.Equal("Joint_0", j5.Name);
        Assert.False(j5.IsDestroyed);
    }

    /// <summary>A swipe cuts nothing while the game is paused (time scale 0, the pause page up),
    /// under the fail page, or under an ad card; once the level is in view again it cuts.</summary>
    [Theory]
    [InlineData("pause")]
    [InlineData("fail page")]
    [InlineData("ad card")]
    public void NothingIsCut_WhileTheLevelIsPausedOrCovered(string cover)
    {
        SceneObject pausePage = null!, failPage = null!;
        level.GameManager gm = null!;
        // The pages and the GameManager are made in the callback so that they are part of the
        // scene from its build, with both pages hidden at first.
        var f = new RopeFixture(fx =>
        {
            pausePage = fx.Scene.CreateObject("Pause");
            pausePage.SetActive(false);
            failPage = fx.Scene.CreateObject("Fail");
            failPage.SetActive(false);
            gm = new level.GameManager { Pasuepage = pausePage, levelFailPage = failPage, currentLevelNumber = 1 };
            fx.Scene.CreateObject("GameManager").AddComponent(gm);
        });
        // The ad service runs on unscaled time, and is registered under its interface, the type by
        // which game code can look it up.
        var ads = new Platform.Ads.LocalAdService(() => f.Sim.Time.UnscaledTime);
        f.Sim.Loop.Services.Set<Platform.Ads.IAdService>(ads);
        var rope = f.Rope("A", new Vector3(0, 10, 0), 6);
        f.Sim.Step(5);
        int whole = rope.segments;
        switch (cover)
        {
            case "pause": gm.Pause_Page(); break;
            case "fail page": failPage.SetActive(true); break;
            default: ads.ShowRewarded(); break;
        }
        var across = Enumerable.Range(0, 30).Select(i => Vector3.Lerp(Left(7), Right(7), i / 29f)).ToArray();
        f.Swipe(across);
        // Besides keeping its length, the rope must show no trace of the swipe: no cut message and
        // no joint renamed by the drag.
        Assert.Equal(whole, rope.segments);
        Assert.DoesNotContain(f.Log, m => m.Contains(" brake "));
        Assert.DoesNotContain(rope.Object.Children, c => c.Name == "joinD");
        switch (cover)
        {
            case "pause": gm.Resume(); break;
            case "fail page": failPage.SetActive(false); break;
            // The card can be closed once CloseAfter has passed; the extra 0.1 s puts the clock
            // clearly beyond it.
            default: f.Sim.RunSeconds(Platform.Ads.LocalAdService.CloseAfter + 0.1); ads.Close(); break;
        }
        // The very same swipe now has to cut, which shows that the cover, and not a bad path,
        // stopped the first one.
        f.Swipe(across);
        Assert.True(rope.segments < whole);
    }
}
