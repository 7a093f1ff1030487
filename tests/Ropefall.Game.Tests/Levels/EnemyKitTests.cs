using System.Numerics;
using Ropefall.Game.enemies;
using Ropefall.Game.hero;
using Ropefall.Game.props;
using Ropefall.Platform.Animation;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.Tests.Levels;

/// <summary>The shipped enemy templates in small scenes: ground, the enemy, the hero (from its
/// template, standing on the ground) and whatever is dropped on them.</summary>
public class EnemyKitTests
{
    private static Simulation NewSim()
    {
        Ropefall.Game.level.GameManager.OnDone = false; // a static of the app: another test may have ended a level
        return new Simulation(new SimulationOptions { ContentRoot = Content.ShippedContentTests.ContentRoot, Registry = GameComponents.CreateRegistry() }) { FrameDelta = 0.01f };
    }

    private static SceneObject Spawn(Simulation sim, string template, Vector3 at, Vector3? euler = null) =>
        sim.Loop.Instantiate(sim.Content!.LoadTemplate(template), at, Euler.FromDegrees(euler ?? Vector3.Zero));

    private static void Ground(Scene s)
    {
        var g = s.CreateObject("Ground");
        g.Tag = "Ground";
        g.Layer = PhysicsWorld.For(s).Layers.NameToLayer("Ground");
        g.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxVolume>().Size = new Vector3(40, 1, 6);
    }

    /// <summary>The hero standing on the ground (its centre 0.86 up), as after landing.</summary>
    private static CharacterController Hero(Simulation sim, float x) =>
        Spawn(sim, "hero", new Vector3(x, 0.86f, 0)).GetComponent<CharacterController>()!;

    /// <summary>A hanging object of <paramref name="kind"/> let go at <paramref name="at"/>.</summary>
    private static SceneObject Drop(Scene s, ObjectType kind, Vector3 at, Vector3 size, string? layer = null)
    {
        var o = s.CreateObject(kind.ToString());
        o.Transform.LocalPosition = at;
        if (layer is not null) o.Layer = PhysicsWorld.For(s).Layers.NameToLayer(layer);
        o.AddComponent<PhysicsBody>().Mass = 2;
        o.AddComponent<BoxVolume>().Size = size;
        o.AddComponent<OtherHangingObjectesController>().myObjectType = kind;
        return o;
    }

    /// <summary>An animal that sees the hero first stands still with its sign up for its wind-up
    /// (the player's moment), then runs at the hero and kills it.</summary>
    [Theory]
    [InlineData("lion", 0.5)]
    [InlineData("dragon", 0.6)]
    public void Animal_WindsUpStandingStill_ThenRunsAtTheHeroAndKillsIt(string template, float windUp)
    {
        var sim = NewSim();
        SceneObject animal = null!;
        CharacterController hero = null!;
        sim.Build(s =>
        {
            Ground(s);
            animal = Spawn(sim, template, Vector3.Zero);
            hero = Hero(sim, -4.5f);
        });
        var ai = animal.GetComponent<AiController>()!;
        var sign = template == "lion" ? animal.Find("Alert")! : animal.Find("DragonModel/Head/Flame")!;
        Assert.True(sim.RunUntil(() => sign.ActiveSelf, 1), "no wind-up");
        var seenAt = sim.Time.Time;
        var stood = animal.Transform.WorldPosition;
        Assert.Equal("WindUp", ai.thisAnim!.CurrentState);
        sim.RunSeconds(windUp - 0.05);
        Assert.Equal(stood, animal.Transform.WorldPosition);
        Assert.True(sign.ActiveSelf);
        Assert.Equal(PlayerState.hanging, hero.myPlayerState);
        Assert.True(sim.RunUntil(() => hero.myPlayerState == PlayerState.dead, 3), "the animal did not kill the hero");
        Assert.False(sign.ActiveSelf);
        Assert.True(sim.Time.Time - seenAt < windUp + 1.0);
        Assert.Equal(stood.Y, animal.Transform.WorldPosition.Y, 3); // it ran along the ground
    }

    /// <summary>The teaching drops: a bomb on the lion, a plank on the dragon. Each dies at once,
    /// stops where it was hit, and its object goes a little later.</summary>
    [Theory]
    [InlineData("lion", ObjectType.bomb)]
    [InlineData("dragon", ObjectType.plank)]
    public void Animal_HitByADroppedObject_DiesAndStops(string template, ObjectType kind)
    {
        var sim = NewSim();
        SceneObject animal = null!;
        sim.Build(s =>
        {
            Ground(s);
            var path = s.CreateObject("Patrol");
            for (int i = 0; i < 2; i++) new SceneObject("P" + i).SetParent(path, false);
            path.GetChild(0).Transform.LocalPosition = new Vector3(-2, 0, 0);
            path.GetChild(1).Transform.LocalPosition = new Vector3(2, 0, 0);
            var patrol = path.AddComponent<Ropefall.Platform.Motion.WaypointPath>();
            animal = Spawn(sim, template, new Vector3(-2, 0, 0));
            animal.GetComponent<Ropefall.Platform.Motion.PathMover>()!.Path = patrol;
            Drop(s, kind, new Vector3(0, 3.2f, 0), new Vector3(1.6f, 0.3f, 1.0f));
        });
        var ai = animal.GetComponent<AiController>()!;
        Assert.True(sim.RunUntil(() => ai.isDead, 3), "the drop did not kill it");
        var x = animal.Transform.WorldPosition.X;
        Assert.InRange(x, -1.5f, 1.5f);
        sim.RunSeconds(0.5);
        Assert.Equal(x, animal.Transform.WorldPosition.X, 3);
        Assert.Equal("Dead", ai.thisAnim!.CurrentState);
        sim.RunSeconds(2.0);
        Assert.True(animal.IsDestroyed || !animal.ActiveInHierarchy, "the dead animal is still there");
    }

    private static int Shots(Simulation sim, string name) =>
        sim.Scene.Roots.Count(r => r.Name == name && r.GetComponent<Bullet>()!.target is not null);

    /// <summary>The gunman takes aim for its wind-up (no bullet yet, the sight showing), then fires
    /// until the hero is hit. Its rays start on its turning axis: facing the hero on its right
    /// turns the model, and the eye still sees the hero.</summary>
    [Theory]
    [InlineData(-6f)]
    [InlineData(6f)]
    public void Gunman_TakesAim_ThenFiresUntilTheHeroIsHit(float heroX)
    {
        var sim = NewSim();
        SceneObject gunman = null!;
        CharacterController hero = null!;
        sim.Build(s =>
        {
            Ground(s);
            gunman = Spawn(sim, "gunman", Vector3.Zero);
            hero = Hero(sim, heroX);
        });
        var sight = gunman.Find("GunmanModel/Sight")!;
        Assert.True(sim.RunUntil(() => sight.ActiveSelf, 1), "the gunman did not take aim");
        sim.RunSeconds(0.45);
        Assert.Equal(0, Shots(sim, "Bullet"));
        Assert.True(sim.RunUntil(() => hero.myPlayerState == PlayerState.dead, 2), "the gunman did not kill the hero");
        Assert.Equal(heroX < 0 ? 0f : 180f, gunman.Find("GunmanModel")!.Transform.LocalEulerAngles.Y, 1);
        sim.RunSeconds(2);
        int shots = Shots(sim, "Bullet");
        Assert.InRange(shots, 1, 2); // the hit ends the chain: at most the shot already on its way follows
        Assert.False(sight.ActiveSelf);
    }

    /// <summary>A gunman stands among its barrels (a child of the "Barrels" object); a bomb
    /// dropped into them blows up the barrels and the gunman with them, and the shooting stops.</summary>
    [Fact]
    public void Gunman_AmongItsBarrels_GoesUpWithThem()
    {
        var sim = NewSim();
        SceneObject gunman = null!;
        sim.Build(s =>
        {
            Ground(s);
            var barrels = s.CreateObject("Barrels");
            barrels.Tag = "Barrels";
            barrels.Transform.LocalPosition = new Vector3(1.2f, 0, 0);
            var box = barrels.AddComponent<BoxVolume>();
            (box.Size, box.Center, box.IsTrigger) = (new Vector3(1.4f, 1.3f, 1.4f), new Vector3(0, 0.65f, 0), true);
            gunman = Spawn(sim, "gunman", new Vector3(0, 0, 0));
            gunman.SetParent(barrels, keepWorldPlacement: true);
            Hero(sim, -10f).Object.Transform.LocalPosition = new Vector3(-10, 0.86f, 0); // in sight, never hit: out of range
            gunman.GetComponent<Shooter>()!.distance = 12;
            Drop(s, ObjectType.bomb, new Vector3(1.2f, 3.5f, 0), new Vector3(0.6f, 0.6f, 0.6f));
        });
        Assert.True(sim.RunUntil(() => !gunman.ActiveInHierarchy, 3), "the gunman survived its barrels");
        int shots = Shots(sim, "Bullet");
        sim.RunSeconds(1.5);
        Assert.Equal(shots, Shots(sim, "Bullet"));
    }

    /// <summary>A wall dropped between a gunman taking aim and the hero: on layer "BulletBlocker"
    /// it draws no chain of its own, the shot already coming stops on it, none follows, and the
    /// hero lives.</summary>
    [Fact]
    public void DroppedWall_StopsTheGunmansBullets_AndEndsItsFire()
    {
        var sim = NewSim();
        CharacterController hero = null!;
        SceneObject wall = null!;
        sim.Build(s =>
        {
            Ground(s);
            Spawn(sim, "gunman", Vector3.Zero);
            hero = Hero(sim, -7f);
            wall = Drop(s, ObjectType.wall, new Vector3(-3, 3.4f, 0), new Vector3(0.6f, 1.6f, 1.0f), "BulletBlocker"); // in the line of fire 0.5 s later
        });
        sim.RunSeconds(3);
        Assert.Equal(PlayerState.hanging, hero.myPlayerState);
        int shots = Shots(sim, "Bullet");
        Assert.InRange(shots, 1, 2);
        foreach (var b in sim.Scene.Roots.Where(r => r.Name == "Bullet" && r.GetComponent<Bullet>()!.target is not null))
        {
            Assert.False(b.ActiveSelf);
            Assert.True(b.Transform.WorldPosition.X > wall.Transform.WorldPosition.X - 0.5f, "a bullet passed the wall");
        }
    }

    /// <summary>Bullets fly past rope: the cut-off piece of the hero's rope that falls with it once
    /// swallowed the gunman's bullet and shielded the hero (a level fell to a sweep that way).</summary>
    [Fact]
    public void Bullets_PassRopePieces_AndStillHitTheHero()
    {
        var sim = NewSim();
        CharacterController hero = null!;
        sim.Build(s =>
        {
            Ground(s);
            Spawn(sim, "gunman", Vector3.Zero);
            hero = Hero(sim, -6f);
            var piece = s.CreateObject("Joint_8");
            piece.Layer = PhysicsWorld.For(s).Layers.NameToLayer("Rope");
            piece.Transform.LocalPosition = new Vector3(-4, 1.3f, 0);
            piece.AddComponent<SphereVolume>().Radius = 0.3f;
        });
        Assert.True(sim.RunUntil(() => hero.myPlayerState == PlayerState.dead, 3), "the rope piece stopped the bullet");
    }

    /// <summary>The cannon keeps its beat from the start: a ball 0.2 s after it loads and then
    /// every 0.7 s, its fuse burning through the 0.2 s before each; pointed down, its balls stop
    /// on the ground, or kill a hero standing under it.</summary>
    [Fact]
    public void Cannon_KeepsItsBeat_WithTheFuseBeforeEachBall()
    {
        var sim = NewSim();
        SceneObject cannon = null!;
        CharacterController hero = null!;
        sim.Build(s =>
        {
            Ground(s);
            cannon = Spawn(sim, "cannon", new Vector3(0, 5, 0), new Vector3(0, 0, 90));
            hero = Hero(sim, 3f);
        });
        var fuse = cannon.Find("Fuse")!;
        var shotTimes = new List<double>();
        var fuseFrames = new List<double>();
        int seen = 0;
        while (sim.Time.Time < 3.0)
        {
            sim.Step();
            if (fuse.ActiveSelf) fuseFrames.Add(sim.Time.Time);
            int now = Shots(sim, "Ball");
            if (now > seen) shotTimes.Add(sim.Time.Time);
            seen = now;
        }
        Assert.Equal(4, shotTimes.Count);
        for (int i = 1; i < shotTimes.Count; i++) Assert.Equal(0.7, shotTimes[i] - shotTimes[i - 1], 1);
        Assert.InRange(shotTimes[0], 0.2, 0.3);
        foreach (var t in shotTimes) Assert.Contains(fuseFrames, f => f > t - 0.2 && f < t - 0.1);
        var beats = shotTimes.Append(shotTimes[^1] + 0.7).ToList();
        Assert.DoesNotContain(fuseFrames, f => beats.All(t => f < t - 0.25 || f > t));
        Assert.All(sim.Scene.Roots.Where(r => r.Name == "Ball" && r.GetComponent<Bullet>()!.target is not null),
            b => Assert.False(b.ActiveSelf)); // each ball stopped on the ground
        Assert.Equal(PlayerState.hanging, hero.myPlayerState);
        hero.Transform.WorldPosition = new Vector3(0, 0.86f, 0);
        Assert.True(sim.RunUntil(() => hero.myPlayerState == PlayerState.dead, 1), "a ball did not kill the hero under the cannon");
    }
}
