using System.Numerics;
using Ropefall.Game.enemies;
using Ropefall.Game.hero;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.Tests.Levels;

public class ShooterTests
{
    private static Simulation NewSim() => new(new SimulationOptions { Registry = GameComponents.CreateRegistry() }) { FrameDelta = 0.01f };

    /// <summary>An inactive bullet template object: a small trigger body tagged and layered "Bullet".</summary>
    private static SceneObject BulletTemplate(Scene s)
    {
        var b = new SceneObject("BulletTemplate") { Tag = "Bullet" };
        b.Layer = PhysicsWorld.For(s).Layers.NameToLayer("Bullet");
        b.SetActive(false);
        s.Add(b);
        b.AddComponent<PhysicsBody>().IsKinematic = true;
        var sphere = b.AddComponent<SphereVolume>();
        sphere.Radius = 0.1f;
        sphere.IsTrigger = true;
        var bullet = b.AddComponent<Bullet>();
        var spark = new SceneObject("Spark");
        spark.SetActive(false);
        spark.SetParent(b, false);
        bullet.sparkEff = spark;
        return b;
    }

    [Fact]
    public void Gunman_FiresUntilItsTargetIsHit_TwoShotsAt10Units_AndKnocksTheHeroOver()
    {
        var sim = NewSim();
        Shooter gunman = null!;
        CharacterController hero = null!;
        sim.Build(s =>
        {
            var tpl = BulletTemplate(s);
            var g = s.CreateObject("Gunman");
            g.AddComponent<AiController>();
            gunman = g.AddComponent<Shooter>();
            var eyes = new SceneObject("Eyes");
            eyes.SetParent(g, false);
            gunman.rayCaster = eyes.Transform;
            gunman.bulletInstantiatPos = eyes.Transform;
            gunman.bullet = tpl.Transform;
            gunman.layermask = ~(1 << tpl.Layer); // shooters do not watch their own bullets
            var h = s.CreateObject("Hero");
            h.Transform.LocalPosition = new Vector3(0, 0, -10); // ahead: the forward ray
            h.AddComponent<PhysicsBody>().IsKinematic = true;
            h.AddComponent<BoxVolume>().Size = new Vector3(1, 2, 1);
            h.AddComponent<BulletHitReciever>();
            hero = h.AddComponent<CharacterController>();
            hero.bloodObj = new SceneObject("Blood");
            hero.bloodObj.SetActive(false);
            hero.bloodObj.SetParent(h, false);
        });
        sim.Step(2);
        sim.RunSeconds(2.0);
        int fired = sim.Scene.Roots.Count(r => r.Name == "BulletTemplate" && r.GetComponent<Bullet>()!.target is not null);
        Assert.Equal(2, fired);
        Assert.True(hero.Object.GetComponent<BulletHitReciever>()!.isDead);
        Assert.True(hero.bloodObj!.ActiveSelf);
        Assert.False(hero.myRgb!.IsKinematic);
        Assert.InRange(hero.myRgb.AngularVelocity.X, -1f, -0.8f); // set to −1 rad/s about x, a little drag since
        var hit = sim.Scene.Roots.First(r => r.Name == "BulletTemplate" && r.GetComponent<Bullet>()!.targetDead);
        Assert.False(hit.ActiveSelf);
        Assert.Same(hero.Object, hit.GetComponent<Bullet>()!.sparkEff!.Parent);
    }

    [Fact]
    public void Bullet_ThatTouchesAGunman_BlowsItUp()
    {
        var sim = NewSim();
        SceneObject enemy = null!, shot = null!;
        sim.Build(s =>
        {
            var tpl = BulletTemplate(s);
            enemy = s.CreateObject("OtherGunman");
            enemy.Tag = "Shooter";
            enemy.Transform.LocalPosition = new Vector3(0, 0, -3);
            enemy.AddComponent<BoxVolume>();
            shot = sim.Loop.Instantiate(new SceneTemplate("b", tpl), Vector3.Zero, Quaternion.Identity);
            shot.SetActive(true);
        });
        sim.RunSeconds(0.3);
        Assert.False(enemy.ActiveSelf);
        Assert.False(shot.ActiveSelf);
        Assert.Contains(sim.LogSink.Messages, m => m == "bullet trigger to : OtherGunman");
    }

    [Fact]
    public void Cannon_Fires0_2sAfterSeeing_ThenEvery0_7s_AtATargetWithoutAReceiverOnce()
    {
        foreach (bool receiver in new[] { true, false })
        {
            var sim = NewSim();
            sim.Build(s =>
            {
                var tpl = BulletTemplate(s);
                tpl.GetComponent<Bullet>()!.speed = 0; // the shots hang in the air: only their count matters
                var c = s.CreateObject("Cannon");
                var canon = c.AddComponent<Canon>();
                canon.rayCaster = c.Transform;
                canon.bulletInstantiatPos = c.Transform;
                canon.bullet = tpl.Transform;
                canon.layermask = ~(1 << tpl.Layer);
                var wall = s.CreateObject("Wall");
                wall.Transform.LocalPosition = new Vector3(0, 0, 6); // behind: the backward ray
                wall.AddComponent<BoxVolume>();
                if (receiver) wall.AddComponent<BulletHitReciever>();
            });
            sim.Step(2);
            sim.RunSeconds(1.75);
            int fired = sim.Scene.Roots.Count(r => r.Name == "BulletTemplate" && r.GetComponent<Bullet>()!.target is not null);
            Assert.Equal(receiver ? 3 : 1, fired); // at about 0.22, 0.93 and 1.64 s, or just the first
        }
    }

    /// <summary>A frame's flight at 50 units/s is twice a hero's thickness: 19 of 73 bullets once
    /// flew through. Each bullet here starts a little further back, so they meet the box at every
    /// phase of the frame and of the physics step.</summary>
    [Theory]
    [InlineData(50f)]
    [InlineData(200f)]
    public void Bullets_NeverPassThroughAHeroSizedBody(float speed)
    {
        var sim = NewSim();
        sim.FrameDelta = 1f / 60f;
        SceneObject tpl = null!;
        sim.Build(s =>
        {
            tpl = BulletTemplate(s);
            tpl.GetComponent<Bullet>()!.speed = speed;
            var h = s.CreateObject("Hero");
            h.Transform.LocalPosition = new Vector3(0, 0, -10);
            h.AddComponent<BoxVolume>().Size = new Vector3(0.55f, 1.7f, 0.4f);
        });
        var shots = new List<SceneObject>();
        for (int k = 0; k < 73; k++)
        {
            var from = new Vector3(k % 2 == 0 ? -0.15f : 0.15f, 0, -k * 0.0113f * speed / 50f);
            var b = sim.Loop.Instantiate(new SceneTemplate("b", tpl), from, Quaternion.Identity);
            b.SetActive(true);
            shots.Add(b);
            sim.Step();
        }
        sim.RunSeconds(1);
        var through = shots.Where(b => b.ActiveSelf || b.Transform.WorldPosition.Z < -10.5f).ToList();
        Assert.True(through.Count == 0, $"{through.Count} of 73 bullets went through");
    }

    private static int Fired(Simulation sim) => sim.Scene.Roots.Count(r => r.Name == "BulletTemplate" && r.GetComponent<Bullet>()!.target is not null);

    /// <summary>A gunman (or a cannon) with its default mask, its eye and muzzle at its origin,
    /// looking along −z.</summary>
    private static (SceneObject Watcher, SceneObject Muzzle) Watcher(Scene s, SceneObject tpl, bool cannon)
    {
        var g = s.CreateObject(cannon ? "Cannon" : "Gunman");
        var eyes = new SceneObject("Eyes");
        eyes.SetParent(g, false);
        var muzzle = new SceneObject("Muzzle");
        muzzle.SetParent(g, false);
        if (cannon)
        {
            var c = g.AddComponent<Canon>();
            (c.rayCaster, c.bulletInstantiatPos, c.bullet) = (eyes.Transform, muzzle.Transform, tpl.Transform);
        }
        else
        {
            g.AddComponent<AiController>();
            var c = g.AddComponent<Shooter>();
            (c.rayCaster, c.bulletInstantiatPos, c.bullet) = (eyes.Transform, muzzle.Transform, tpl.Transform);
        }
        return (g, muzzle);
    }

    /// <summary>The shipped hero carries what the shot chain expects: a gunman keeps firing at it
    /// (here over its head for a second) until a bullet hits it, then stops.</summary>
    [Fact]
    public void Gunman_KeepsFiringAtTheShippedHero_UntilItIsHit()
    {
        var sim = new Simulation(new SimulationOptions { ContentRoot = Content.ShippedContentTests.ContentRoot, Registry = GameComponents.CreateRegistry() }) { FrameDelta = 0.01f };
        Ropefall.Game.level.GameManager.OnDone = false;
        SceneObject muzzle = null!, heroObj = null!;
        sim.Build(s =>
        {
            s.CreateObject("Cutting").AddComponent<cutting.SwipeControlArj>(); // the game scene's cut handler (the hero reads it)
            var tpl = BulletTemplate(s);
            (_, muzzle) = Watcher(s, tpl, cannon: false);
            muzzle.Transform.LocalPosition = new Vector3(0, 3, 0); // the first shots fly over the hero
            heroObj = sim.Loop.Instantiate(sim.Content!.LoadTemplate("hero"), new Vector3(0, 0, -20), Quaternion.Identity);
        });
        sim.Step(2);
        sim.RunSeconds(1.2);
        Assert.Equal(3, Fired(sim)); // at 0, 0.5 and 1.0 s, all missed
        muzzle.Transform.LocalPosition = Vector3.Zero;
        sim.RunSeconds(1.5);
        var receiver = heroObj.GetComponent<BulletHitReciever>();
        Assert.NotNull(receiver);
        Assert.True(receiver.isDead);
        int total = Fired(sim);
        sim.RunSeconds(1.5);
        Assert.Equal(total, Fired(sim));
    }

    /// <summary>With their default masks, gunmen and cannons do not see their own bullets in the
    /// ray: against a target 40 units away the chain goes on until the target is hit (once the
    /// second shot's ray saw the first bullet and the chain ended there).</summary>
    [Theory]
    [InlineData(false, 3)] // gunman: 0, 0.5, 1.0 s; the hit at 0.8 s
    [InlineData(true, 3)]  // cannon: 0.2, 0.9, 1.6 s; the hit at 1.0 s
    public void DefaultMasks_LeaveBulletsOut_SoTheChainRunsUntilTheHit(bool cannon, int shots)
    {
        var sim = NewSim();
        BulletHitReciever target = null!;
        sim.Build(s =>
        {
            var tpl = BulletTemplate(s);
            Watcher(s, tpl, cannon);
            var t = s.CreateObject("Target");
            t.Transform.LocalPosition = new Vector3(0, 0, -40);
            t.AddComponent<BoxVolume>().Size = new Vector3(1, 2, 1);
            target = t.AddComponent<BulletHitReciever>();
        });
        sim.Step(2);
        sim.RunSeconds(3);
        Assert.True(target.isDead);
        Assert.Equal(shots, Fired(sim));
    }

    /// <summary>An eye inside the gunman's own body: the rays never see the gunman itself, so the
    /// model does not flip and no second chain starts.</summary>
    [Fact]
    public void Gunman_WithItsEyeInsideItsOwnBody_DoesNotSeeItself()
    {
        var sim = NewSim();
        SceneObject gunman = null!;
        sim.Build(s =>
        {
            var tpl = BulletTemplate(s);
            (gunman, _) = Watcher(s, tpl, cannon: false);
            gunman.AddComponent<PhysicsBody>().IsKinematic = true;
            gunman.AddComponent<BoxVolume>().Size = new Vector3(0.8f, 1.8f, 0.8f);
            var model = new SceneObject("Model");
            model.SetParent(gunman, false);
            gunman.GetComponent<AiController>()!.thisAnim = model.AddComponent<Ropefall.Platform.Animation.AnimationMachine>();
            gunman.Find("Eyes")!.Transform.LocalPosition = new Vector3(0, 0.5f, 0.2f);
            gunman.Find("Muzzle")!.Transform.LocalPosition = new Vector3(0, 0, -0.6f);
            var t = s.CreateObject("Target");
            t.Transform.LocalPosition = new Vector3(0, 0.5f, -10);
            t.AddComponent<BoxVolume>().Size = new Vector3(1, 2, 1);
            t.AddComponent<BulletHitReciever>();
        });
        sim.Step(2);
        sim.RunSeconds(2);
        Assert.Equal(2, Fired(sim));
        Assert.DoesNotContain(sim.LogSink.Messages, m => m.StartsWith("hitting right side "));
    }

    /// <summary>A watcher logs what its back ray sees every frame it sees it. While that stays
    /// the same the line is the very same string (no garbage each frame); a new name shows at once.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Watcher_LogsWhatItSees_WithoutANewLineEachFrame(bool cannon)
    {
        var sim = NewSim();
        SceneObject wall = null!;
        sim.Build(s =>
        {
            Watcher(s, BulletTemplate(s), cannon);
            wall = s.CreateObject("Wall");
            wall.Transform.LocalPosition = new Vector3(0, 0, 10); // behind the watcher
            wall.AddComponent<BoxVolume>().Size = new Vector3(1, 2, 1);
        });
        sim.Step(10);
        wall.Name = "Stone";
        sim.Step(5);
        var seen = sim.LogSink.Messages.Where(m => m.StartsWith("hitting right side ", StringComparison.Ordinal)).ToList();
        Assert.Equal(15, seen.Count);
        Assert.All(seen.Take(10), m => Assert.Same(seen[0], m));
        Assert.Equal("hitting right side Wall", seen[0]);
        Assert.Equal("hitting right side Stone", seen[^1]);
        Assert.All(seen.Skip(10), m => Assert.Same(seen[^1], m));
    }
}
