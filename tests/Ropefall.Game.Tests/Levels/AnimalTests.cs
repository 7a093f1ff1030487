/*
 * Runs the lion and dragon handlers in headless simulations and checks what they target, how they
 * move and how they kill, die down or land. The first four tests build a tiny scene from Animal
 * and Block inside sim.Build, add the handler under test and its ray caster, then step frames and
 * read the handler, its AiController and the log. The two Level 6 tests instead start the shipped
 * level through LevelPlaythroughTests and watch the lion there. Forward is −Z in the built scenes,
 * so a target ahead has a negative Z.
 */
using System.Numerics;
using Ropefall.Game.enemies;
using hero_ = Ropefall.Game.hero;
using Ropefall.Platform.Animation;
using Ropefall.Platform.Content;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.Tests.Levels;

public class AnimalTests
{
    /// <summary>
    /// The transitions name no source state, only a trigger and the state of the same name that it
    /// leads to.
    /// </summary>
    private const string Machine = """
    { "entry": "Idle", "states": { "Idle": {}, "Walk": {}, "Run": {}, "Dead": {}, "Attack": {} },
      "transitions": [ { "trigger": "Idle", "to": "Idle" }, { "trigger": "Walk", "to": "Walk" }, { "trigger": "Run", "to": "Run" },
                       { "trigger": "Dead", "to": "Dead" }, { "trigger": "Attack", "to": "Attack" } ] }
    """;

    /// <summary>An animal at the origin whose ray caster looks along −Z (forward) and +Z (backward).</summary>
    private static (Simulation, AiController, SceneObject caster) Animal(Scene s, string name, out SceneObject model)
    {
        var o = new SceneObject(name);
        model = new SceneObject("Model");
        model.SetParent(o, false);
        var anim = model.AddComponent<AnimationMachine>();
        anim.Controller = AnimationMachineAsset.FromNode("a", DataNode.Parse("a.json", Machine));
        var ai = o.AddComponent<AiController>();
        ai.thisAnim = anim;
        var caster = new SceneObject("Eyes");
        caster.SetParent(o, false);
        s.Add(o);
        // The first item is null and callers discard it, as they already hold the simulation whose
        // scene they are building.
        return (null!, ai, caster);
    }

    private static SceneObject Block(Scene s, string name, Vector3 at, string? layer = null)
    {
        var o = s.CreateObject(name);
        o.Transform.LocalPosition = at;
        // The layer name is looked up in this scene's own physics world; with null the object
        // keeps its default layer.
        if (layer is not null) o.Layer = PhysicsWorld.For(s).Layers.NameToLayer(layer);
        o.AddComponent<BoxVolume>().Size = new Vector3(1, 1, 1);
        return o;
    }

    /// <summary>
    /// At 0.02 s a frame, Step(3) covers 0.06 s and RunSeconds(2) about 100 frames.
    /// </summary>
    private static Simulation NewSim() => new(new SimulationOptions { Registry = GameComponents.CreateRegistry() }) { FrameDelta = 0.02f };

    [Fact]
    public void Lion_WithSomethingInBothRays_StepsTwice_EndsFacingForward_AndNeverOvershoots()
    {
        var sim = NewSim();
        LionHandler lion = null!;
        AiController ai = null!;
        SceneObject model = null!;
        sim.Build(s =>
        {
            (_, ai, var caster) = Animal(s, "Lion", out model);
            lion = ai.Object.AddComponent<LionHandler>();
            lion.rayCaster = caster.Transform;
            lion.distance = 50;
            Block(s, "Behind", new Vector3(0, 0, 6));
            // The block is 1 deep, so its near face lies at −0.4, in front of the caster at 0,
            // while its pivot at −0.9 is the limit checked at the end.
            Block(s, "Ahead", new Vector3(0, 0, -0.9f));
        });
        sim.Step(3);
        // Both blocks are within the distance of 50, yet the one ahead must end up as the target
        // and the model must face it unturned.
        Assert.Equal("Ahead", lion.attacableObject!.Name);
        Assert.Equal(Vector3.Zero, model.Transform.LocalEulerAngles);
        sim.RunSeconds(2);
        // Both rays pull each frame; the lion ends where the forward target's pivot lies, never past it.
        Assert.True(ai.Transform.WorldPosition.Z >= -0.9f - 1e-3f);
    }

    [Fact]
    public void Dragon_IgnoresBulletBlockersBehind_ButStillLooksAhead_AndRunsOnlyOnce()
    {
        var sim = NewSim();
        DragonHandler dragon = null!;
        AiController ai = null!;
        SceneObject ahead = null!;
        sim.Build(s =>
        {
            (_, ai, var caster) = Animal(s, "Dragon", out _);
            dragon = ai.Object.AddComponent<DragonHandler>();
            dragon.rayCaster = caster.Transform;
            // The wall is nearer than the gunman (5 against 8) but behind; had the dragon gone for
            // it, its Z would have become positive.
            Block(s, "Wall", new Vector3(0, 0, 5), "BulletBlocker");
            ahead = Block(s, "Gunman", new Vector3(0, 0, -8));
        });
        sim.Step(3);
        Assert.Equal("Gunman", dragon.attacableObject!.Name);
        Assert.True(ai.Transform.WorldPosition.Z < 0);
        Assert.Equal(1, sim.LogSink.Count("Run Dragon"));
        // Hiding the target for three frames and showing it again gives the dragon a fresh
        // sighting, which must not log a second run.
        ahead.SetActive(false);
        sim.Step(3);
        ahead.SetActive(true);
        sim.Step(3);
        Assert.Equal(1, sim.LogSink.Count("Run Dragon"));
    }

    [Fact]
    public void Dragon_CountsBulletHits_AndKillsAGunmanItTouches_ThenIdles2sLater()
    {
        var sim = NewSim();
        DragonHandler dragon = null!;
        AiController ai = null!;
        Shooter gunman = null!;
        sim.Build(s =>
        {
            (_, ai, var caster) = Animal(s, "Dragon", out _);
            // A kinematic body with a trigger box lets the overlaps be reported without the blocks
            // pushing the dragon away.
            ai.Object.AddComponent<PhysicsBody>().IsKinematic = true;
            var box = ai.Object.AddComponent<BoxVolume>();
            box.IsTrigger = true;
            dragon = ai.Object.AddComponent<DragonHandler>();
            dragon.rayCaster = caster.Transform;
            dragon.layermask = 0; // sees nothing: this is about what touches it
            for (int i = 0; i < 4; i++) Block(s, "Bullet" + i, new Vector3(0, 0.2f * i, 0), "Bullet");
            var g = Block(s, "Gunman", new Vector3(0.3f, 0, 0), "Shooter");
            g.AddComponent<AiController>();
            gunman = g.AddComponent<Shooter>();
        });
        sim.Step(5);
        // Four hits of 30 take 100 down to −20: health is not held at zero, and a bullet that goes
        // on overlapping through the five frames counts once.
        Assert.Equal(100 - 4 * 30, dragon.Health_dragon);
        Assert.True(gunman.Isdead);
        Assert.True(gunman.shooterTrans!.isDead);
        Assert.Equal(animType.attack, ai.aType);
        Assert.False(ai.isDead);
        // The return to idle comes 2 s after the kill, so 2.1 s leaves a few frames of margin.
        sim.RunSeconds(2.1);
        Assert.Equal(animType.idle, ai.aType);
    }

    [Fact]
    public void Dragon_Landing_OnGround_SettlesOnce()
    {
        var sim = NewSim();
        DragonHandler dragon = null!;
        AiController ai = null!;
        sim.Build(s =>
        {
            var ground = Block(s, "Ground", new Vector3(0, -1, 0));
            ground.Tag = "Ground";
            // Scaled to 10 × 1 × 10 around y = −1, the ground has its top at −0.5, below the
            // dragon that starts at y = 2.
            ground.Transform.LocalScale = new Vector3(10, 1, 10);
            (_, ai, var caster) = Animal(s, "Dragon", out _);
            ai.Transform.LocalPosition = new Vector3(0, 2, 0);
            ai.Object.AddComponent<PhysicsBody>();
            ai.Object.AddComponent<BoxVolume>();
            dragon = ai.Object.AddComponent<DragonHandler>();
            dragon.rayCaster = caster.Transform;
            dragon.layermask = 0; // sees nothing: this is about the landing
        });
        sim.RunSeconds(1.5);
        // Landing removes the body and turns the box into a trigger. With no body left to
        // simulate, the height can be compared exactly half a second later.
        Assert.Null(ai.Object.GetComponent<PhysicsBody>());
        Assert.True(ai.Object.GetComponent<BoxVolume>()!.IsTrigger);
        var y = ai.Transform.WorldPosition.Y;
        sim.RunSeconds(0.5);
        Assert.Equal(y, ai.Transform.WorldPosition.Y);
    }

    /// <summary>Level 6 as shipped, lost: the lion pounces on the hero. After the kill the lion
    /// stays on the ground and the body stays where the hero died (once the lion kept stepping
    /// to the hero's centre, rose 0.85 and pushed the body off the stage).</summary>
    [Fact]
    public void Level6_TheLionThatKills_StaysOnTheGround_AndLeavesTheBodyWhereItFell()
    {
        var script = Ropefall.Platform.Input.ScriptedInput.FromFile(Path.Combine(Content.ShippedContentTests.ContentRoot, "levels", "level06.losing.json"));
        var sim = LevelPlaythroughTests.Start(6, script);
        var hero = hero_.CharacterController.instance!;
        var lion = sim.FindFirst<LionHandler>()!.Object;
        float groundY = lion.Transform.WorldPosition.Y;
        Assert.True(sim.RunUntil(() => hero.myPlayerState == hero_.PlayerState.dead, 20), "the lion did not kill the hero");
        // Taken on the frame of the death, so that the next 3 s measure only what happens to the
        // body afterwards.
        var died = hero.Transform.WorldPosition;
        sim.RunSeconds(3);
        Assert.InRange(lion.Transform.WorldPosition.Y, groundY - 0.01f, groundY + 0.01f);
        var now = hero.Transform.WorldPosition;
        Assert.True(MathF.Abs(now.X - died.X) < 0.3f && MathF.Abs(now.Z - died.Z) < 0.3f, $"the body moved from {died} to {now}");
        // The range is lopsided on purpose: a body may drop up to 1.5 if the hero died in the air,
        // but a rise above 0.1 means it was lifted.
        Assert.InRange(now.Y, died.Y - 1.5f, died.Y + 0.1f);
    }

    /// <summary>Level 6's lion walks its path with the mover's own turning off: it faces the way
    /// it walks on both legs (its head is its model's −x), turned as a leg begins, not every frame.</summary>
    [Fact]
    public void Level6_TheLion_FacesTheWayItWalks()
    {
        var sim = LevelPlaythroughTests.Start(6);
        var ai = sim.FindFirst<LionHandler>()!.Object.GetComponent<AiController>()!;
        int checkedFrames = 0, turns = 0, modelVersion = ai.thisAnim!.Transform.Version;
        for (int i = 0; i < 400; i++)
        {
            var before = ai.Transform.WorldPosition.X;
            // Read before the step, so that a frame in which the lion reaches its waypoint can be
            // told apart and skipped.
            int heading = ai.myPathMover!.CurrentWaypoint;
            sim.Step();
            float dx = ai.Transform.WorldPosition.X - before;
            // A frame that ends a leg already faces the next one.
            if (MathF.Abs(dx) < 1e-4f || ai.myPathMover.CurrentWaypoint != heading) continue;
            var head = ai.thisAnim!.Transform.TransformDirection(-Vector3.UnitX);
            // The product is positive only when both have the same sign: a step of −0.02 with the
            // head at −1 gives 0.02.
            Assert.True(head.X * dx > 0, $"frame {i}: walking {dx:+0.000;-0.000} with the head towards {head.X:0.00}");
            checkedFrames++;
            // Turned once per leg, not set again every frame.
            if (ai.thisAnim.Transform.Version != modelVersion) turns++;
            // Updated only on checked frames, so a turn made on a skipped frame that ends a leg
            // still shows as a changed version on the next checked one and is counted there.
            modelVersion = ai.thisAnim.Transform.Version;
        }
        // Without this a lion that stood still would skip every frame and pass; more than half of
        // the 400 must be real walking.
        Assert.True(checkedFrames > 200);
        // Setting the rotation every frame would count over 200 turns, while no turn at all would
        // mean that the lion never changed its facing.
        Assert.InRange(turns, 1, 12);
    }
}
