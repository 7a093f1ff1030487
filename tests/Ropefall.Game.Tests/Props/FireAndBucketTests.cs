/*
 * Pits a fire against a water bucket in a stepped simulation and checks the contacts that put the
 * fire out. FireAndBucketTests wires a small scene in Build, which hands the live components back
 * in a Setup; each test then starts the pour with EnableBucket or sets the drop counter by hand,
 * steps time and reads the result. FireOnThePathTests places a fire and bucket in a level fixture,
 * where cutting a rope has to start the pour before the hero is released. Effects show only after
 * the simulation has been stepped.
 */
using System.Numerics;
using Ropefall.Game.props;
using Ropefall.Platform.Animation;
using Ropefall.Platform.Fluid;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.Tests.Props;

public class FireAndBucketTests
{
    private sealed record Setup(Simulation Sim, FireScript Fire, waterBUcketHandler Bucket, FluidEmitter Emitter, FluidSolver Solver, CollisionEventHandler Handler, SceneObject SolverObj);

    /// <summary>
    /// With targetEmitter false the handler is left without an emitter, so a water contact has
    /// nothing to close and the flow goes on.
    /// </summary>
    private static Setup Build(bool targetEmitter = true)
    {
        var sim = new Simulation(new SimulationOptions { Registry = GameComponents.CreateRegistry() }) { FrameDelta = 0.02f };
        // These locals are filled in by the callback below, so they may be read only once
        // sim.Build has returned.
        FireScript fire = null!;
        waterBUcketHandler bucket = null!;
        FluidEmitter emitter = null!;
        FluidSolver solver = null!;
        CollisionEventHandler handler = null!;
        SceneObject solverObj = null!;
        sim.Build(s =>
        {
            var fireObj = s.CreateObject("Fire");
            fireObj.Tag = "fire";
            // The box is centred on the origin, so the fire's top lies at y = 0.5, under a bucket
            // at y = 3.
            fireObj.AddComponent<BoxVolume>().Size = new Vector3(2, 1, 2);
            fire = fireObj.AddComponent<FireScript>();
            // Made with new rather than s.CreateObject, so no "Smoke" stands among the scene's
            // roots until the fire spawns the template.
            var smoke = new SceneObject("Smoke");
            fire.smokeFX = new SceneTemplate("smoke", smoke);

            var bucketObj = s.CreateObject("Bucket");
            bucketObj.Transform.LocalPosition = new Vector3(0, 3, 0);
            bucket = bucketObj.AddComponent<waterBUcketHandler>();
            var anim = bucketObj.AddComponent<AnimationMachine>();
            // The animation, and the model's mesh below, start disabled so that the pour test can
            // see them being switched on.
            anim.Enabled = false;
            bucket.BuckObj_anim = anim;
            var model = new SceneObject("BucketModel");
            model.SetParent(bucketObj, false);
            var mesh = model.AddComponent<MeshVolume>();
            mesh.Vertices = [new(-0.3f, -0.3f, -0.3f), new(0.3f, -0.3f, -0.3f), new(0, 0.3f, 0), new(0, -0.3f, 0.3f)];
            mesh.Enabled = false;
            bucket.waterbucket = model;
            solverObj = new SceneObject("Water");
            solverObj.SetParent(bucketObj, false);
            solver = solverObj.AddComponent<FluidSolver>();
            handler = solverObj.AddComponent<CollisionEventHandler>();
            var nozzle = new SceneObject("Nozzle");
            nozzle.SetParent(solverObj, false);
            emitter = nozzle.AddComponent<FluidEmitter>();
            emitter.Rate = 2000;
            if (targetEmitter) handler.targetEmitter = emitter;
            bucket.SolverObj = solverObj;
            bucket.WaterEmitter = emitter;
        });
        sim.Step();
        return new Setup(sim, fire, bucket, emitter, solver, handler, solverObj);
    }

    [Fact]
    public void Pour_TipsTheBucket_FreesTheWater_AndTheFirstContactClosesTheEmitter()
    {
        var f = Build();
        f.Bucket.EnableBucket();
        Assert.True(f.Bucket.BuckObj_anim!.Enabled);
        Assert.True(f.Emitter.Reemit);
        // Reemit turning false is the sign of the first contact; the wait gives up after 3
        // simulated seconds.
        Assert.True(f.Sim.RunUntil(() => !f.Emitter.Reemit, 3), "no water reached the fire");
        f.Sim.RunSeconds(1.1);
        Assert.Null(f.SolverObj.Parent);
        Assert.True(f.Bucket.waterbucket!.GetComponent<MeshVolume>()!.Enabled);
        Assert.True(f.Fire.waterDropCounter > 0);
    }

    [Fact]
    public void Fire_GoesOutAt2500Contacts_LeavingSmoke_AndFarContactsDoNotCount()
    {
        var f = Build(targetEmitter: false);
        // One contact short of the limit, 2499 of 2500: the step below shows that this count alone
        // does not end the fire.
        f.Fire.waterDropCounter = FireScript.WaterToPutOut - 1;
        f.Sim.Step();
        Assert.False(f.Fire.Object.IsDestroyed);
        // A drop well above the fire: reported only when touching, so nothing counts yet.
        f.Solver.AddParticle(new Vector3(0, 2.4f, 0), Vector3.Zero);
        f.Sim.Step();
        Assert.Equal(FireScript.WaterToPutOut - 1, f.Fire.waterDropCounter);
        // Called directly to stand for one contact, which takes the count from 2499 to 2500
        // without waiting for the drop to land.
        f.Fire.CheckColl();
        f.Sim.Step(2);
        Assert.True(f.Fire.Object.IsDestroyed);
        // Exactly one root may carry the name, so a fire that spawned its smoke twice would fail
        // here too.
        Assert.Single(f.Sim.Scene.Roots, r => r.Name == "Smoke");
    }

    [Fact]
    public void WithoutATargetEmitter_TheWaterKeepsFlowing()
    {
        var f = Build(targetEmitter: false);
        f.Bucket.EnableBucket();
        f.Sim.RunSeconds(1.5);
        // A positive count proves that water did arrive, so an emitter still running below means
        // no contact closed it, not that none happened.
        Assert.True(f.Fire.waterDropCounter > 0);
        Assert.True(f.Emitter.Reemit);
    }
}

/// <summary>The fire on the hero's way, as levels build it: a trigger tagged "fire" (the hero's
/// rule needs a trigger) with a water bucket on a rope above it.</summary>
public class FireOnThePathTests
{
    /// <summary>
    /// Both cases build the same level and differ only in the cut, so the hero's fate can be put
    /// down to the water.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABucketTippedByACut_PutsOutTheFire_AndTheHeroWalksPast_UntippedTheHeroBurns(bool tipped)
    {
        var f = new Levels.LevelFixture(waypoints: 8);
        var s = f.Sim.Scene;
        var fireObj = s.CreateObject("Fire");
        fireObj.Tag = "fire";
        fireObj.Transform.WorldPosition = new Vector3(4, 0.6f, 0);
        var fireBox = fireObj.AddComponent<BoxVolume>();
        // Centred at y = 0.6 and 1.2 tall, the box reaches from y = 0 to y = 1.2.
        fireBox.Size = new Vector3(1, 1.2f, 1.5f);
        fireBox.IsTrigger = true;
        var fire = fireObj.AddComponent<FireScript>();

        var bucketObj = s.CreateObject("Bucket");
        bucketObj.Transform.WorldPosition = new Vector3(4, 3.5f, 0);
        // Kinematic, so gravity does not pull the bucket down in the step taken before the rope is
        // built.
        bucketObj.AddComponent<PhysicsBody>().IsKinematic = true;
        var bucket = bucketObj.AddComponent<waterBUcketHandler>();
        var solverObj = new SceneObject("Water");
        solverObj.SetParent(bucketObj, false);
        solverObj.AddComponent<FluidSolver>();
        var handler = solverObj.AddComponent<CollisionEventHandler>();
        var nozzle = new SceneObject("Nozzle");
        nozzle.SetParent(solverObj, false);
        // Puts the upright bucket's nozzle at y = 3.5 − 0.4 = 3.1, 1.9 above the fire's top.
        nozzle.Transform.LocalPosition = new Vector3(0, -0.4f, 0);
        var emitter = nozzle.AddComponent<FluidEmitter>();
        emitter.Rate = 2000;
        handler.targetEmitter = emitter;
        bucket.SolverObj = solverObj;
        bucket.WaterEmitter = emitter;

        var ropeObj = s.CreateObject("BucketRope");
        ropeObj.Transform.WorldPosition = new Vector3(4, 8, 0);
        var rope = ropeObj.AddComponent<rope.RopeScript>();
        // Pins the rope's upper end at y = 8; otherwise the anchor would fall together with the
        // bucket.
        ropeObj.GetComponent<PhysicsBody>()!.IsKinematic = true;
        rope.target = bucketObj.Transform;
        rope.resolution = 1;
        // One step goes before BuildRope and one after it, so the rope's pieces have been through
        // a frame before one is cut.
        f.Sim.Step();
        rope.BuildRope();
        f.Sim.Step();

        if (tipped)
        {
            // Children count from 0, so this cuts the rope's second piece. EnableBucket is not
            // called here: the cut itself has to lead to the pour.
            cutting.SwipeControlArj.mee!.SliceObject(ropeObj.GetChild(1));
            Assert.True(f.Sim.RunUntil(() => fireObj.IsDestroyed, 8), $"the water did not put the fire out ({fire.waterDropCounter} contacts)");
        }
        // The hero sets off only now, after the fire is gone in the tipped case, so he cannot
        // reach it while the water is still falling.
        f.Release();
        Assert.True(f.Sim.RunUntil(() => level.GameManager.OnDone, 10), "the level did not end");
        f.Sim.RunSeconds(3.5);
        if (tipped)
        {
            Assert.Equal("won", f.Gm.Result);
            Assert.False(f.Hero.fireObj!.ActiveSelf);
        }
        else
        {
            Assert.Equal(hero.PlayerState.dead, f.Hero.myPlayerState);
            Assert.True(f.Hero.fireObj!.ActiveSelf);
            Assert.True(f.Gm.levelFailPage!.ActiveSelf);
        }
    }
}
