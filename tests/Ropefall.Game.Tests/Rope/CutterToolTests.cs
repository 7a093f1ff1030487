/*
 * Checks the tools around cutting: the finger trail of RopeCutter, the trail restart of
 * TrailHelper, the release of a spring-held child by RopeCutterTest, and the time scale set by
 * SlowmoToggler. The pointer tests schedule input at offsets from the current unscaled time, then
 * run the simulation to a moment between or after those events and assert. Offsets and run lengths
 * therefore belong together: changing one means working out the other again.
 */
using System.Numerics;
using Ropefall.Game.cutting;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.Tests.Rope;

public class CutterToolTests
{
    /// <summary>
    /// Builds the finger inside the fixture's callback, which fills both locals before they are
    /// returned. The trail is added and given its 0.3 s lifetime before the cutter, and 0.3 is the
    /// value the tests expect to get back.
    /// </summary>
    private static (RopeFixture, RopeCutter, Trail) FingerTrail(bool useTouch = false)
    {
        RopeCutter cutter = null!;
        Trail trail = null!;
        var f = new RopeFixture(fx =>
        {
            var o = fx.Scene.CreateObject("Finger");
            trail = o.AddComponent<Trail>();
            trail.PointLifetime = 0.3f;
            cutter = o.AddComponent<RopeCutter>();
            cutter.cam = fx.Camera;
            cutter.useTouch = useTouch;
        });
        f.Sim.Step(3);
        return (f, cutter, trail);
    }

    [Fact]
    public void FingerTrail_FollowsThePointer_HiddenFor50msAfterThePress_EmptiedOnLift()
    {
        var (f, cutter, trail) = FingerTrail();
        double t = f.Sim.Time.UnscaledTime + 0.01;
        f.Sim.Script.Press(t, 200, 200).Move(t + 0.1, 900, 300);
        // Stops 0.02 s after the press, inside the 50 ms during which the trail is hidden; the
        // next run goes well past both that and the move.
        f.Sim.RunSeconds(0.03);
        Assert.False(trail.Enabled);
        Assert.Contains("dwnn", f.Log);
        f.Sim.RunSeconds(0.2);
        Assert.True(trail.Enabled);
        Assert.Equal(0.3f, trail.PointLifetime);
        var here = cutter.Transform.WorldPosition;
        Assert.Equal(RopeCutter.TrailPlaneZ, here.Z);
        var screen = f.Camera.WorldToScreenPoint(here);
        // The last argument is a number of decimals, so the positions are compared as whole
        // pixels.
        Assert.Equal(900, screen.X, 0);
        Assert.Equal(300, screen.Y, 0);
        f.Sim.Script.Release(f.Sim.Time.UnscaledTime + 0.01, 900, 300);
        f.Sim.RunSeconds(0.05);
        Assert.Equal(0f, trail.PointLifetime);
        Assert.Empty(trail.Points);
    }

    [Fact]
    public void FingerDownAgainWithin50ms_GetsItsTrailBackOnly50msAfterTheLift()
    {
        var (f, cutter, trail) = FingerTrail();
        double t = f.Sim.Time.UnscaledTime + 0.01;
        // Counted from the start, the lift comes at 0.21 s and the second press at 0.23 s. The
        // checks fall at 0.245 s and 0.305 s, on either side of 50 ms after the lift.
        f.Sim.Script.Press(t, 200, 200).Release(t + 0.2, 200, 200).Press(t + 0.22, 300, 200);
        f.Sim.RunSeconds(0.245);
        Assert.Equal(0f, trail.PointLifetime); // pressed again, but only 0.04 s after the lift
        f.Sim.RunSeconds(0.06);
        Assert.Equal(0.3f, trail.PointLifetime);
    }

    /// <summary>
    /// In touch mode the mouse must not move the cutter, yet a press still disables the trail; the
    /// check comes 0.01 s after it.
    /// </summary>
    [Fact]
    public void WithTouch_MouseMovesMoveNothing_ButThePressStillHidesTheTrail()
    {
        var (f, cutter, trail) = FingerTrail(useTouch: true);
        var before = cutter.Transform.WorldPosition;
        f.Sim.Script.Move(f.Sim.Time.UnscaledTime + 0.01, 800, 500);
        f.Sim.RunSeconds(0.1);
        Assert.Equal(before, cutter.Transform.WorldPosition);
        f.Sim.Script.Press(f.Sim.Time.UnscaledTime + 0.01, 800, 500);
        f.Sim.RunSeconds(0.02);
        Assert.False(trail.Enabled);
    }

    [Fact]
    public void TrailHelper_WithoutATrail_LogsOnce_AndEnablingRestartsTheTrail()
    {
        var f = new RopeFixture();
        var bare = f.Scene.CreateObject("Bare");
        var helper = bare.AddComponent<TrailHelper>();
        Assert.Single(f.Log, m => m.Contains("the trail is invalid"));
        helper.Enabled = false;
        helper.Enabled = true;
        Assert.Single(f.Log, m => m.Contains("the trail is invalid"));

        var o = f.Scene.CreateObject("Streak");
        var trail = o.AddComponent<Trail>();
        trail.PointLifetime = 0.5f;
        var th = o.AddComponent<TrailHelper>();
        f.Sim.Step();
        // The second round starts while the lifetime is already 0. A helper that saved the value
        // afresh each time would store that 0 and never bring back 0.5.
        th.Enabled = false;
        th.Enabled = true;
        th.Enabled = false;
        th.Enabled = true; // twice in one frame
        Assert.Equal(0f, trail.PointLifetime);
        f.Sim.Step();
        Assert.Equal(0.5f, trail.PointLifetime);
    }

    [Fact]
    public void RopeCutterTest_LetsTheSpringObjectGo_Once()
    {
        var f = new RopeFixture();
        var holder = f.Scene.CreateObject("Holder");
        holder.Transform.WorldPosition = new Vector3(0, 8, 0);
        holder.AddComponent<PhysicsBody>().IsKinematic = true;
        holder.AddComponent<BoxVolume>();
        var bob = new SceneObject("Bob");
        bob.SetParent(holder, false);
        bob.Transform.LocalPosition = new Vector3(0, -1, 0);
        var bobBody = bob.AddComponent<PhysicsBody>();
        bobBody.IsKinematic = true;
        var spring = bob.AddComponent<SpringLink>();
        spring.ConnectedBody = holder.GetComponent<PhysicsBody>();
        var test = holder.AddComponent<RopeCutterTest>();
        test.childObj = bob.Transform;
        f.Sim.Step(3);
        var p = f.Screen(holder.Transform.WorldPosition);
        double t = f.Sim.Time.UnscaledTime;
        // Ends in the corner, so that the next pass starts off the holder and counts as a fresh
        // entry.
        f.Sim.Script.Move(t + 0.02, p.X, p.Y).Move(t + 0.1, 5, 5);
        f.Sim.RunSeconds(0.2);
        Assert.False(test.hasEntered); // hovering lets nothing go
        Assert.Same(holder, bob.Parent);
        t = f.Sim.Time.UnscaledTime;
        // Presses off the holder, then enters it twice with the button down; the state checked
        // below must survive the second entry.
        f.Sim.Script.Press(t + 0.02, 5, 5).Move(t + 0.05, p.X, p.Y).Move(t + 0.1, 5, 5).Move(t + 0.15, p.X, p.Y).Release(t + 0.2, p.X, p.Y);
        f.Sim.RunSeconds(0.3);
        Assert.True(test.hasEntered);
        Assert.Contains("on mouse over", f.Log);
        // Bob was held in three ways, by its parent, by being kinematic and by the spring, and all
        // three must be gone.
        Assert.Null(bob.Parent);
        Assert.False(bobBody.IsKinematic);
        Assert.Null(spring.ConnectedBody);
        Assert.Equal(0f, spring.Spring);
    }

    /// <summary>
    /// Starts at 0.5 to show that switching off sets the scale to 1 and does not return to the
    /// earlier value.
    /// </summary>
    [Fact]
    public void Slowmo_OnAndOff_RestoresNormalSpeed()
    {
        var f = new RopeFixture();
        var toggle = f.Scene.CreateObject("Toggle").AddComponent<SlowmoToggler>();
        f.Sim.Loop.Time.Scale = 0.5f;
        toggle.Slowmo(true);
        Assert.Equal(0.25f, f.Sim.Loop.Time.Scale);
        toggle.Slowmo(false);
        Assert.Equal(1f, f.Sim.Loop.Time.Scale);
    }
}
