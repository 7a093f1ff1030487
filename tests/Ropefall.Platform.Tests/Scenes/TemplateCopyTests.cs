/*
 * Checks what Instantiate does with the references held by a copied tree. The tests build a source
 * object, wrap it in a SceneTemplate, copy it through sim.Loop and compare the copy's fields with
 * the source's. The rule under test is that a reference into the tree becomes the copy's own
 * counterpart, a reference to something outside is kept, and the source is left as it was.
 * Delegates, physics shapes, operation bindings, plain fields, lists and arrays are covered. Where
 * a call has to show which component answered, Recorder's label and call list tell the copy from
 * the template.
 */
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
        /// <summary>
        /// The lambda captures this instance. If a copy took over the delegate as it is, say would
        /// go on reading the template's word.
        /// </summary>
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
        // Each round gives its copy a different word, so a delegate still bound to the template
        // would answer "template", and in round 1 one bound to the previous copy would answer
        // "copy 0".
        for (int i = 0; i < 5; i++)
        {
            var copy = sim.Loop.Instantiate(new SceneTemplate("bell", root), Vector3.Zero, Quaternion.Identity).GetComponent<Greeter>()!;
            copy.word = $"copy {i}";
            Assert.Equal($"copy {i}", copy.say());
            Assert.Equal("template", g.say());
        }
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
        // A frame is run before the copy, so the source is an object of a running scene, not a
        // detached tree as in the other tests.
        sim.Step();
        var original = live.GetComponent<SphereVolume>()!;
        var copy = sim.Loop.Instantiate(new SceneTemplate("ball", live), new Vector3(3, 0, 0), Quaternion.Identity).GetComponent<SphereVolume>()!;
        // One sphere gives one shape. Shapes carried over beside the copy's own would raise the
        // count, and a carried-over shape standing alone is caught by the next check.
        Assert.Single(copy.Shapes);
        Assert.DoesNotContain(copy.Shapes[0], original.Shapes);
    }

    private sealed class Caller : Behaviour
    {
        public List<OperationBinding> calls = new();
    }

    /// <summary>A button (or any list of calls) in a template that calls a component of the same
    /// template calls the copy's own component: bound to the template's, a copy's click went to a
    /// detached object and did nothing.</summary>
    [Fact]
    public void Copy_BindsOperationsOnTheTreeToTheCopysComponents_AndKeepsOutsideOnes()
    {
        var say = OperationTable.For(typeof(Recorder)).Find("Say")!;
        var sim = new Simulation();
        Recorder outside = null!;
        // This recorder has no label, so it records under its object's name, "Outside".
        sim.Build(s => outside = s.CreateObject("Outside").AddComponent<Recorder>());
        var root = new SceneObject("Panel");
        var inner = new SceneObject("Inner");
        root.AddChildDetached(inner);
        var rec = inner.AddComponent<Recorder>();
        rec.label = "template";
        root.AddComponent<Linker>().onClick = new OperationBinding(rec, say, "click");
        // The same inner recorder is bound once through a single field and once through a list,
        // next to an outside target, so both ways of holding a binding are checked.
        root.AddComponent<Caller>().calls.AddRange([new OperationBinding(rec, say, "own"), new OperationBinding(outside, say, "out")]);

        var copy = sim.Loop.Instantiate(new SceneTemplate("panel", root), Vector3.Zero, Quaternion.Identity);
        // Only the copy's recorder is renamed, and only after copying, so an entry that starts
        // with "copy." proves the call reached the copy's component.
        copy.Find("Inner")!.GetComponent<Recorder>()!.label = "copy";
        // The lifecycle hooks record into the same list, and the list outlives a test on its
        // thread, so it is emptied just before the calls that matter.
        Recorder.Calls.Clear();
        copy.GetComponent<Linker>()!.onClick!.Invoke();
        foreach (var call in copy.GetComponent<Caller>()!.calls) call.Invoke();

        Assert.Equal(["copy.say:click", "copy.say:own", "Outside.say:out"], Recorder.Calls.Where(c => c.Contains(".say:")));
        Assert.Same(rec, root.GetComponent<Linker>()!.onClick!.Target);
        Assert.Same(rec, root.GetComponent<Caller>()!.calls[0].Target);
    }

    /// <summary>A template copied again and again (a gunman's bullet) is remapped the same way
    /// at every copy, whichever way the copier takes for it; a tree too large to look through at
    /// a glance is remapped as a small one is.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    public void EveryCopy_PointsIntoItself_AndKeepsWhatLiesOutside(int extraChildren)
    {
        var outside = new SceneObject("Outside");
        var root = new SceneObject("Bullet");
        var children = Enumerable.Range(0, extraChildren).Select(i => new SceneObject($"Part{i}")).ToList();
        foreach (var c in children) root.AddChildDetached(c);
        // Needs extraChildren of at least 1. The references point to the last child, so with 30
        // children the remapping has to reach index 29.
        var last = children[^1];
        var rec = last.AddComponent<Recorder>();
        var link = root.AddComponent<Linker>();
        (link.other, link.otherTransform, link.recorder) = (last, outside.Transform, rec);
        // Each collection holds one object of the tree and one outside it, so remapping must be
        // decided per entry, not per collection.
        link.many = [last, outside];
        link.array = [root, outside];
        var template = new SceneTemplate("bullet", root);
        var sim = new Simulation();
        sim.Build(_ => { });
        // All six copies come from one template object, so whatever is kept from an earlier copy
        // is put to use in the later ones.
        for (int i = 0; i < 6; i++)
        {
            var copy = sim.Loop.Instantiate(template, new Vector3(i, 0, 0), Quaternion.Identity);
            var copyLink = copy.GetComponent<Linker>()!;
            var copyLast = copy.GetChild(extraChildren - 1);
            Assert.Same(copyLast, copyLink.other);
            Assert.Same(outside.Transform, copyLink.otherTransform);
            Assert.Same(copyLast.GetComponent<Recorder>(), copyLink.recorder);
            Assert.Equal([copyLast, outside], copyLink.many);
            Assert.Equal([copy, outside], copyLink.array);
            Assert.NotSame(link.many, copyLink.many);
            // Checked after each copy: remapping must write to the copy's fields and list, or the
            // next copy would start from a changed source.
            Assert.Same(last, link.other);
            Assert.Equal([last, outside], link.many);
        }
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
        // The root has no parent here, so the position given to Instantiate must come back
        // unchanged as the world position.
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.WorldPosition);
        Assert.True(copyLink.IsCreated);
        Assert.False(link.IsCreated); // the template itself never runs
    }
}
