/*
 * Drops, moves and parents bodies in a simulated scene and checks which contact begins are logged
 * and where the transforms end. The scenes are built with the Box and Ball helpers of
 * PhysicsFixture, and the contacts are read back through Log, which keeps solid and trigger begins
 * apart. Tests on resting bodies first run enough steps for them to settle, and only then disturb
 * the scene. Several checks repeat after every step, so that a pose wrong for a single step is
 * caught.
 */
using System.Numerics;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;
using static Ropefall.Platform.Tests.Physics.PhysicsFixture;

namespace Ropefall.Platform.Tests.Physics;

public class ContactTests
{
    public enum Case { DynamicOnStatic, KinematicThroughStaticTrigger, TriggerWithTrigger, StaticTriggerWithStatic, DisabledCollider, MaskedLayers, ColliderOnChild }

    /// <summary>
    /// The four numbers are begins, not steps in contact: solid for the mover and the other object,
    /// then trigger for the same two. A pair that stays in touch for many steps still counts once.
    /// </summary>
    [Theory]
    [InlineData(Case.DynamicOnStatic, 1, 1, 0, 0)]
    [InlineData(Case.KinematicThroughStaticTrigger, 0, 0, 1, 1)]
    [InlineData(Case.TriggerWithTrigger, 0, 0, 1, 1)]
    [InlineData(Case.StaticTriggerWithStatic, 0, 0, 0, 0)]
    [InlineData(Case.DisabledCollider, 0, 0, 0, 0)]
    [InlineData(Case.MaskedLayers, 0, 0, 0, 0)]
    [InlineData(Case.ColliderOnChild, 1, 1, 0, 0)]
    public void ContactCases_GiveTheseBeginCounts(Case kind, int moverSolid, int otherSolid, int moverTrigger, int otherTrigger)
    {
        var sim = NewSim();
        SceneObject mover = null!, other = null!;
        SceneObject? hearer = null;
        sim.Build(s =>
        {
            switch (kind)
            {
                case Case.DynamicOnStatic:
                    // The box is 1 high with its centre at -0.5, so its top lies at height 0. The
                    // other scenes reuse this ground.
                    other = Box(s, "Ground", new(0, -0.5f, 0), new(10, 1, 10));
                    mover = Ball(s, "Ball", new(0, 2, 0), 0.5f);
                    break;
                case Case.KinematicThroughStaticTrigger:
                    // The zone reaches from -0.5 to 0.5 on X and the hero starts at -3, clear of
                    // it, so the begin comes from the movement.
                    other = Box(s, "Zone", new(0, 0, 0), new(1, 1, 1), trigger: true);
                    mover = Ball(s, "Hero", new(-3, 0, 0), 0.3f, kinematic: true);
                    break;
                case Case.TriggerWithTrigger:
                    other = Ball(s, "Joint", new(0, 0, 0), 0.3f, kinematic: true, trigger: true);
                    mover = Ball(s, "Blade", new(-3, 0, 0), 0.3f, kinematic: true, trigger: true);
                    break;
                case Case.StaticTriggerWithStatic:
                    // The boxes overlap from the first step and neither is moved; no begin is
                    // expected on either side.
                    other = Box(s, "Zone", new(0, 0, 0), new(2, 2, 2), trigger: true);
                    mover = Box(s, "Wall", new(0, 0, 0), new(1, 1, 1));
                    break;
                case Case.DisabledCollider:
                    other = Box(s, "Ground", new(0, -0.5f, 0), new(10, 1, 10));
                    // Disabled while the scene is being built, so no step ever runs with this
                    // collider active.
                    other.GetComponent<BoxVolume>()!.Enabled = false;
                    mover = Ball(s, "Ball", new(0, 2, 0), 0.5f);
                    break;
                case Case.MaskedLayers:
                    // Rope against rope never collides (content layer table).
                    other = Box(s, "Ground", new(0, -0.5f, 0), new(10, 1, 10), layer: 11);
                    mover = Ball(s, "Ball", new(0, 2, 0), 0.5f, layer: 11);
                    break;
                case Case.ColliderOnChild:
                    other = Box(s, "Ground", new(0, -0.5f, 0), new(10, 1, 10));
                    // The cart carries the body and a log but no collider of its own. The only
                    // collider is on the wheel, a child, so a contact has to find its way up to
                    // the body's object.
                    mover = new SceneObject("Cart");
                    mover.Transform.LocalPosition = new(0, 2, 0);
                    s.Add(mover);
                    mover.AddComponent<PhysicsBody>();
                    mover.AddComponent<ContactLog>();
                    var wheel = Box(s, "Wheel", new(0, -0.5f, 0), new(1, 0.5f, 1), parent: mover);
                    hearer = wheel;
                    break;
            }
        });
        var rules = Ropefall.Platform.Scenes.LayerTable.Standard();
        // Set before the first step, so the pair is masked by the time the ball comes down.
        if (kind == Case.MaskedLayers) PhysicsWorld.For(sim.Scene).Layers.SetCollide(11, 11, false);
        for (int i = 0; i < 150; i++)
        {
            // The kinematic movers are carried by hand: 150 steps of 0.05 take them from -3 to
            // 4.5, right through the other object and out again.
            if (kind is Case.KinematicThroughStaticTrigger or Case.TriggerWithTrigger)
                mover.Transform.LocalPosition += new Vector3(0.05f, 0, 0);
            sim.Step();
        }
        Assert.Equal(moverSolid, mover.Log().Solid.Count);
        Assert.Equal(otherSolid, other.Log().Solid.Count);
        Assert.Equal(moverTrigger, mover.Log().Trigger.Count);
        Assert.Equal(otherTrigger, other.Log().Trigger.Count);
        if (hearer is not null)
        {
            // The child collider's own object hears the contact as well as the body's object.
            Assert.Single(hearer.Log().Solid);
            // An entry is the name of the object on the other side of the contact.
            Assert.Equal("Ground", mover.Log().Solid[0]);
        }
        _ = rules;
    }

    /// <summary>A ball dropped onto the ground inside a trigger zone, after 12 s: it has bounced,
    /// settled and gone to sleep there.</summary>
    private static (Ropefall.Platform.Headless.Simulation Sim, SceneObject Ball, SceneObject Zone) BallAsleepInAZone()
    {
        var sim = NewSim();
        SceneObject ball = null!, zone = null!;
        sim.Build(s =>
        {
            Box(s, "Ground", new(0, -0.5f, 0), new(10, 1, 10));
            ball = Ball(s, "Ball", new(0, 3, 0), 0.5f);
            // The zone spans heights 0 to 1, so a ball of radius 0.5 resting on the ground lies
            // inside it.
            zone = Box(s, "Zone", new(0, 0.5f, 0), new(3, 1, 3), trigger: true);
        });
        // 600 steps are the 12 s, so a step is 0.02 s and 50 steps are one second.
        sim.Step(600);
        return (sim, ball, zone);
    }

    [Fact]
    public void RestingBody_GivesExactlyOneBegin_AndSleepingKeepsTheTrigger()
    {
        var (_, ball, zone) = BallAsleepInAZone();
        // Comparing the whole list shows that the bounces left no second entry.
        Assert.Equal(["Ground"], ball.Log().Solid);
        Assert.Single(zone.Log().Trigger);
        Assert.True(ball.GetComponent<PhysicsBody>()!.IsSleeping);
    }

    /// <summary>The engine skips a pair whose bodies all sleep or are static, so the overlap is
    /// tested again each step; a zone moved off a sleeping body must be seen to have left it, so
    /// that it begins again once it is back and the body wakes.</summary>
    [Fact]
    public void ZoneMovedOffASleepingBody_LeavesIt_AndBeginsAgainWhenBack()
    {
        var (sim, ball, zone) = BallAsleepInAZone();
        var body = ball.GetComponent<PhysicsBody>()!;
        Assert.True(body.IsSleeping);
        sim.Step(30); // the same poses step after step: still inside, no second begin
        Assert.Single(zone.Log().Trigger);
        // At X = 6 the zone covers 4.5 to 7.5, well clear of the ball near 0.
        zone.Transform.LocalPosition = new(6, 0.5f, 0);
        sim.Step(2);
        // The leaving must be noticed while the body sleeps. Had it woken, the test would no
        // longer cover the skipped pair.
        Assert.True(body.IsSleeping);
        zone.Transform.LocalPosition = new(0, 0.5f, 0);
        // The zone is back before the body wakes, so the next step finds them overlapping. The
        // second begin appears only if the earlier overlap was dropped.
        body.Wake();
        sim.Step(2);
        Assert.Equal(2, zone.Log().Trigger.Count);
    }

    /// <summary>A sleeping body's transform is left alone while nothing above it moves, but
    /// when its parent body falls it is written again, so the parent does not carry it along.</summary>
    [Fact]
    public void SleepingBody_UnderAFallingParentBody_StaysWhereTheEngineHasIt()
    {
        var sim = NewSim();
        SceneObject sleeper = null!, faller = null!;
        sim.Build(s =>
        {
            Box(s, "Ground", new(0, -0.5f, 0), new(10, 1, 10));
            // The shelf's top is at height 60 and its edge at X = 6. The faller starts at 60.5
            // with radius 0.5, so it already touches the shelf.
            Box(s, "Shelf", new(5, 59.5f, 0), new(2, 1, 2));
            sleeper = Ball(s, "Sleeper", new(0, 1, 0), 0.5f);
            faller = Ball(s, "Faller", new(5, 60.5f, 0), 0.5f);
            sleeper.SetParent(faller);
        });
        sim.Step(400); // both settle and sleep
        var body = sleeper.GetComponent<PhysicsBody>()!;
        Assert.True(body.IsSleeping);
        var rest = sleeper.Transform.WorldPosition;
        sim.Step(3);
        // Exact equality, since even rewriting the same pose through the parent could change the
        // last bits.
        Assert.Equal(rest, sleeper.Transform.WorldPosition); // still asleep, nothing written
        // The edge is 1 unit away: at 3 units a second, without slowing, about 17 of the 60 steps.
        // The rest is left for the fall.
        faller.GetComponent<PhysicsBody>()!.Velocity = new(3, 0, 0); // rolls off the shelf and falls
        for (int i = 0; i < 60; i++)
        {
            sim.Step();
            Assert.True(body.IsSleeping);
            // A small tolerance is allowed here, because the local pose is recomputed against a
            // moving parent and rounding creeps in.
            Assert.True(Vector3.Distance(rest, sleeper.Transform.WorldPosition) < 1e-4f, $"step {i}: {sleeper.Transform.WorldPosition}");
        }
        // Proves that the parent really moved. Without a fall the checks above would pass for
        // nothing.
        Assert.True(faller.Transform.WorldPosition.Y < 58, "the parent fell");
    }

    /// <summary>Parents are written before their children. A body put under another body that
    /// came later must still end where the engine has it, while both fall.</summary>
    [Fact]
    public void BodyPutUnderALaterBody_AtRunTime_StaysWhereTheEngineHasIt()
    {
        var sim = NewSim();
        SceneObject first = null!, second = null!;
        sim.Build(s =>
        {
            // Created before its later parent, so the order of creation is the reverse of the
            // order in which the poses must be written.
            first = Ball(s, "First", new(0, 20, 0), 0.5f);
            second = Ball(s, "Second", new(5, 40, 0), 0.5f);
        });
        sim.Step(5);
        first.SetParent(second);
        // The extra speed makes the parent fall faster than the child, by 0.2 units a step. If the
        // child were carried along, or written before its parent, the difference would far exceed
        // the 1e-4 allowed.
        second.GetComponent<PhysicsBody>()!.Velocity = new(0, -10, 0);
        var body = first.GetComponent<PhysicsBody>()!;
        for (int i = 0; i < 20; i++)
        {
            sim.Step();
            Assert.True(Vector3.Distance(body.Position, first.Transform.WorldPosition) < 1e-4f, $"step {i}: {first.Transform.WorldPosition} vs {body.Position}");
            // The pose kept as it was written is the one the parents give, to the bit.
            Assert.Equal(second.Transform.TransformPoint(first.Transform.LocalPosition), first.Transform.WorldPosition);
            // Exact as well, so the cached world rotation must come from this same normalised
            // product of parent and local rotation.
            Assert.Equal(Quaternion.Normalize(second.Transform.WorldRotation * first.Transform.LocalRotation), first.Transform.WorldRotation);
        }
    }

    [Fact]
    public void DisablingTheGround_LetsWhatRestsOnItFall()
    {
        var sim = NewSim();
        SceneObject ball = null!, ground = null!;
        sim.Build(s =>
        {
            ground = Box(s, "Ground", new(0, -0.5f, 0), new(10, 1, 10));
            ball = Ball(s, "Ball", new(0, 1, 0), 0.5f);
        });
        sim.Step(400);
        float rest = ball.Transform.WorldPosition.Y;
        Assert.InRange(rest, 0.4f, 0.6f);
        // Nothing here calls Wake, so a ball that has gone to sleep must be set falling by the
        // loss of its support.
        ground.GetComponent<BoxVolume>()!.Enabled = false;
        sim.Step(50);
        Assert.True(ball.Transform.WorldPosition.Y < rest - 2f);
    }

    [Fact]
    public void KinematicBody_MadeDynamic_Falls()
    {
        var sim = NewSim();
        SceneObject ball = null!;
        sim.Build(s => ball = Ball(s, "Ball", new(0, 5, 0), 0.5f, kinematic: true));
        sim.Step(50);
        // One second without movement shows that gravity leaves a kinematic body alone.
        Assert.Equal(5f, ball.Transform.WorldPosition.Y, 4);
        ball.GetComponent<PhysicsBody>()!.IsKinematic = false;
        sim.Step(50);
        // There is no ground in this scene, so another second of falling takes the ball down by
        // more than 4 units.
        Assert.True(ball.Transform.WorldPosition.Y < 1f);
    }

    [Fact]
    public void SameScene_SteppedTwice_GivesIdenticalPositions()
    {
        static Vector3[] Run()
        {
            var sim = NewSim();
            var balls = new List<SceneObject>();
            sim.Build(s =>
            {
                Box(s, "Ground", new(0, -0.5f, 0), new(20, 1, 20));
                // Heights rise by 0.9 while a ball is 0.8 across, so none overlap at the start.
                // The remainders scatter them sideways: ball 7 starts at X 0.59, height 7.3, Z
                // 1.27. They fall into a pile with many contacts, where a change in solving order
                // would show.
                for (int i = 0; i < 12; i++) balls.Add(Ball(s, "B" + i, new(i * 0.37f % 2, 1 + i * 0.9f, (i * 0.61f) % 1.5f), 0.4f));
            });
            sim.Step(300);
            return balls.Select(b => b.Transform.WorldPosition).ToArray();
        }
        // Two separate simulations are compared element by element with no tolerance, so a
        // difference in the last bit fails.
        Assert.Equal(Run(), Run());
    }
}
