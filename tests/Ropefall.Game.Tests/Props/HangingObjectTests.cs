/*
 * Drops props of several kinds onto tagged or layered targets and checks what the contact does to
 * the prop, the target and the enemy. Drop builds the scene, runs it for one second and returns
 * the live objects in a World, so its callers start after the first contact and run more time only
 * for delayed effects. The jumper test uses a level fixture instead, since it needs a hero who
 * follows a path.
 */
using System.Numerics;
using Ropefall.Game.enemies;
using Ropefall.Game.level;
using Ropefall.Game.props;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Motion;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.Tests.Props;

public class HangingObjectTests
{
    /// <summary>
    /// Enemy is null unless Drop was asked for one; Target is the struck child, not the root that
    /// holds the AiController.
    /// </summary>
    private sealed record World(Simulation Sim, OtherHangingObjectesController Obj, SceneObject Target, AiController? Enemy);

    /// <summary>An object of <paramref name="kind"/> dropped onto a target with a tag or layer.</summary>
    private static World Drop(ObjectType kind, string tag, bool trigger, string? layer = null, bool enemy = false, bool sphere = false)
    {
        var sim = new Simulation(new SimulationOptions { Registry = GameComponents.CreateRegistry() }) { FrameDelta = 0.02f };
        OtherHangingObjectesController obj = null!;
        SceneObject target = null!;
        AiController? ai = null;
        sim.Build(s =>
        {
            var floor = s.CreateObject("Floor");
            // The floor's top is at y = −2.5, well below the target, so a prop that passes through
            // the target ends clearly lower.
            floor.Transform.LocalPosition = new Vector3(0, -3, 0);
            floor.AddComponent<BoxVolume>().Size = new Vector3(20, 1, 20);
            var root = s.CreateObject("Enemy");
            // The target is a child of the "Enemy" root, so a hit on it has to find the controller
            // on its parent, and the two can be destroyed separately.
            target = new SceneObject(tag + "Target") { Tag = tag };
            target.SetParent(root, false);
            if (layer is not null) target.Layer = PhysicsWorld.For(s).Layers.NameToLayer(layer);
            var box = target.AddComponent<BoxVolume>();
            // The target's top is at 0.25 and the prop's underside starts at 1.7. A fall of 1.45
            // takes about 0.54 s at earth gravity, inside the one second run below.
            box.Size = new Vector3(3, 0.5f, 3);
            box.IsTrigger = trigger;
            if (enemy) ai = root.AddComponent<AiController>();
            var o = s.CreateObject("Prop");
            o.Transform.LocalPosition = new Vector3(0, 2, 0);
            o.AddComponent<PhysicsBody>();
            if (sphere) { var sv = o.AddComponent<SphereVolume>(); sv.Radius = 0.3f; sv.IsTrigger = true; }
            else o.AddComponent<BoxVolume>().Size = new Vector3(0.6f, 0.6f, 0.6f);
            // The kind is set before the component is attached, so the component never joins the
            // object with a default kind.
            obj = new OtherHangingObjectesController { myObjectType = kind };
            o.AddComponent(obj);
        });
        sim.RunSeconds(1.0);
        return new World(sim, obj, target, ai);
    }

    [Fact]
    public void Bomb_HittingALion_KillsIt_BlowsUp0_2sLater_AndTheLionGoes2sAfterThat()
    {
        var w = Drop(ObjectType.bomb, "Untagged", trigger: false, layer: "Lion", enemy: true);
        Assert.True(w.Enemy!.isDead);
        Assert.Equal(ObjectType.none, w.Obj.myObjectType);
        Assert.False(w.Obj.Object.ActiveSelf);
        Assert.Contains("explore kill animal", w.Sim.LogSink.Messages);
        // Contact at about 0.54 s and the blast 0.2 s later fall within Drop's second. The lion
        // goes 2 s after the blast, near 2.74 s, and this run ends at 3.3 s.
        w.Sim.RunSeconds(2.3);
        Assert.True(w.Enemy.Object.IsDestroyed);
    }

    [Fact]
    public void Plank_HittingALion_DestroysTheStruckObject_AndKeepsItsKind()
    {
        var w = Drop(ObjectType.plank, "Untagged", trigger: false, layer: "Lion", enemy: true);
        Assert.True(w.Enemy!.isDead);
        Assert.Equal(ObjectType.plank, w.Obj.myObjectType);
        w.Sim.RunSeconds(2.2);
        // The plank removes the struck child and leaves the lion's root in place, whereas the bomb
        // destroys the root itself.
        Assert.True(w.Target.IsDestroyed);
        Assert.False(w.Enemy.Object.IsDestroyed);
    }

    /// <summary>
    /// After kind, tag and trigger come the expected kind, whether the prop stays active, and
    /// whether the ground blast is logged. The trigger flag alone decides the bomb's fate on
    /// "Ground": solid, it explodes and keeps its kind; as a trigger, it stays active but becomes
    /// none.
    /// </summary>
    [Theory]
    [InlineData(ObjectType.bomb, "Ground", false, ObjectType.bomb, false, true)]       // explodes on solid ground
    [InlineData(ObjectType.bomb, "Ground", true, ObjectType.none, true, false)]        // a trigger ground makes it inert
    [InlineData(ObjectType.plank, "water", true, ObjectType.plank, true, false)]       // the water goes
    [InlineData(ObjectType.waterGapFiller, "WaterGapFill", true, ObjectType.waterGapFiller, true, false)]
    [InlineData(ObjectType.bridge, "WaterGapFill", true, ObjectType.bridge, true, false)]
    [InlineData(ObjectType.bomb, "Shooter", false, ObjectType.bomb, false, false)]     // blows the gunman up
    [InlineData(ObjectType.plank, "Shooter", false, ObjectType.plank, true, false)]    // knocks the gunman out
    [InlineData(ObjectType.wall, "Barrels", true, ObjectType.none, false, false)]      // sets the barrels off
    public void FallingObject_OnATaggedTarget(ObjectType kind, string tag, bool trigger, ObjectType kindAfter, bool objectActive, bool groundBlast)
    {
        var w = Drop(kind, tag, trigger);
        w.Sim.RunSeconds(0.3);
        Assert.Equal(kindAfter, w.Obj.myObjectType);
        Assert.Equal(objectActive, w.Obj.Object.ActiveSelf);
        Assert.Equal(groundBlast, w.Sim.LogSink.Messages.Contains("blast on ground"));
        // "Ground" is the one tag in the rows whose target survives. A new row whose target
        // disappears needs its tag added here, or the assert below will expect that target to be
        // active.
        bool targetGone = tag is "water" or "WaterGapFill" or "Shooter" or "Barrels";
        Assert.Equal(!targetGone, w.Target.ActiveSelf);
        if (kind == ObjectType.bridge) Assert.False(w.Obj.Enabled);
    }

    [Fact]
    public void Bridge_ThatClosesAGap_StaysLevelAcrossIt_InsteadOfFallingThroughTheWorld()
    {
        var w = Drop(ObjectType.bridge, "WaterGapFill", trigger: true);
        w.Sim.RunSeconds(2.0);
        // A centre at 0.25 − 0.3 = −0.05 puts the bridge's top flush with the top of the gap's
        // box. Lying on the floor instead, its centre would be near −2.2.
        var at = w.Obj.Transform.WorldPosition;
        // The gap's box is 0.5 tall at the origin (top 0.25); the bridge's is 0.6 tall.
        Assert.Equal(0.25f - 0.3f, at.Y, 0.01f);
        Assert.Equal(0f, at.X, 0.01f);
        // For unit quaternions a dot product of 0.999 means a turn of about 5 degrees, so small
        // settling is tolerated.
        Assert.True(Quaternion.Dot(w.Obj.Transform.WorldRotation, Quaternion.Identity) > 0.999f, "it lies level");
    }

    [Fact]
    public void IronBall_IsFlungBack_AndTurnsInert_AtItsFirstSolidContact()
    {
        var w = Drop(ObjectType.ironBall, "Untagged", trigger: false);
        Assert.Equal(ObjectType.none, w.Obj.myObjectType);
        // The ball starts at Z = 0 and falls straight down, so only a push at the contact can take
        // it past −1.
        Assert.True(w.Obj.Transform.WorldPosition.Z < -1f, "it was flung along −Z");
    }

    [Fact]
    public void Jumper_OnGround_SwitchesTheHeroToTheSecondPath_OnlyWithExactlyTwoPaths()
    {
        foreach (int paths in new[] { 1, 2, 3 })
        {
            var lf = new Levels.LevelFixture();
            // Read after the fixture is built, inside the loop, so that it belongs to this round's
            // level.
            var data = LevelData.instance!;
            // Adds paths − 1 objects to the level's own first path; for one path the range is
            // empty.
            var extra = Enumerable.Range(0, paths - 1).Select(i => lf.Sim.Scene.CreateObject("Alt" + i).AddComponent<WaypointPath>()).ToArray();
            data.lvlPaths = [data.lvlPaths[0], .. extra];
            lf.Sim.RunSeconds(1.2);
            // Taken after 1.2 s and before the jumper exists, as the path that must still be in
            // use with one or three paths.
            var before = lf.Hero.myPathMover!.Path;
            var o = lf.Sim.Scene.CreateObject("Jumper");
            o.Transform.LocalPosition = new Vector3(5, 1, 0);
            o.AddComponent<PhysicsBody>();
            o.AddComponent<BoxVolume>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            o.AddComponent(new OtherHangingObjectesController { myObjectType = ObjectType.jumper });
            lf.Sim.RunSeconds(1.0);
            var expected = paths == 2 ? data.lvlPaths[1] : before;
            Assert.Same(expected, lf.Hero.myPathMover.Path);
        }
    }
}
