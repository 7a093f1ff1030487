using System.Numerics;
using Ropefall.Game.enemies;
using Ropefall.Game.hero;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.Tests.Levels;

public class ShooterTests
{
    private static Simulation NewSim()
    {
        Ropefall.Game.level.GameManager.OnDone = false; // a static of the app: another test may have ended a level
        return new(new SimulationOptions { Registry = GameComponents.CreateRegistry() }) { FrameDelta = 0.01f };
    }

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
}
