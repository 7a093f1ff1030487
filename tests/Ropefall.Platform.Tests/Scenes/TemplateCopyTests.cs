using System.Numerics;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;
using Ropefall.Platform.Tests.Support;

namespace Ropefall.Platform.Tests.Scenes;

public class TemplateCopyTests
{
    private sealed class Greeter : Behaviour
    {
        public string word = "";
        public Func<string> say;
        public Greeter() => say = () => word;
    }

    [Fact]
    public void Copy_RebindsADelegateOfTheComponent_ToTheCopy()
    {
        var root = new SceneObject("Bell");
        var g = root.AddComponent<Greeter>();
        g.word = "template";
        var sim = new Simulation();
        sim.Build(_ => { });
        var copy = sim.Loop.Instantiate(new SceneTemplate("bell", root), Vector3.Zero, Quaternion.Identity).GetComponent<Greeter>()!;
        copy.word = "copy";
        Assert.Equal("copy", copy.say());
        Assert.Equal("template", g.say());
    }

    /// <summary>A copy of an object whose collider is in the physics (a shooter's bullet it
    /// holds, once shown) gets engine shapes of its own, none of the original's.</summary>
    [Fact]
    public void CopyOfALiveCollider_HoldsOnlyItsOwnEngineShapes()
    {
        var sim = new Simulation();
        SceneObject live = null!;
        sim.Build(s =>
        {
            live = s.CreateObject("Ball");
            live.AddComponent<SphereVolume>().Radius = 0.5f;
        });
        sim.Step();
        var original = live.GetComponent<SphereVolume>()!;
        var copy = sim.Loop.Instantiate(new SceneTemplate("ball", live), new Vector3(3, 0, 0), Quaternion.Identity).GetComponent<SphereVolume>()!;
        Assert.Single(copy.Shapes);
        Assert.DoesNotContain(copy.Shapes[0], original.Shapes);
    }

    [Fact]
    public void Copy_RemapsInternalReferences_AndKeepsOutsideOnes()
    {
        var outside = new SceneObject("Outside");
        var root = new SceneObject("Bullet");
        var child = new SceneObject("Trail");
        root.AddChildDetached(child);
        var rec = child.AddComponent<Recorder>();
        var link = root.AddComponent<Linker>();
        link.other = child;
        link.otherTransform = outside.Transform;
        link.recorder = rec;
        link.many = [child, outside];
        var template = new SceneTemplate("bullet", root);

        var sim = new Simulation();
        sim.Build(_ => { });
        var copy = sim.Loop.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var copyLink = copy.GetComponent<Linker>()!;
        var copyChild = copy.GetChild(0);
        Assert.NotSame(child, copyChild);
        Assert.Same(copyChild, copyLink.other);
        Assert.Same(copyChild.GetComponent<Recorder>(), copyLink.recorder);
        Assert.Same(outside.Transform, copyLink.otherTransform);
        Assert.Equal([copyChild, outside], copyLink.many);
        Assert.NotSame(link.many, copyLink.many);
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.WorldPosition);
        Assert.True(copyLink.IsCreated);
        Assert.False(link.IsCreated); // the template itself never runs
    }
}
