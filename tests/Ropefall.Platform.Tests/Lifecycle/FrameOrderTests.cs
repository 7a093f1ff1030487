/*
 * Pins down when the game loop calls its components: creation, enabling, first call, frame,
 * after-frame, disabling and destruction. Recorder components note each call in the shared list
 * Recorder.Calls, under the object's name or a label. A test builds a small tree, changes it
 * between or during frames, steps the simulation and compares the list. The list is cleared right
 * before the stretch to be measured, as it would otherwise still hold earlier calls. The later
 * tests look at frame calls alone, to show that the loop's remembered lists of callees follow
 * changes to the tree.
 */
using Ropefall.Platform.Headless;
using Ropefall.Platform.Scenes;
using Ropefall.Platform.Tests.Support;

namespace Ropefall.Platform.Tests.Lifecycle;

public class FrameOrderTests
{
    /// <summary>
    /// The first step shows the usual order, the second mixes creation, destruction and a scene
    /// load in one frame, and the third shows the new scene running.
    /// </summary>
    [Fact]
    public void Frame_Contract_AcrossTwoFramesAndASceneLoad()
    {
        Recorder.Calls.Clear();
        var sim = new Simulation();
        // The scene is only registered here. Its builder runs when the load is carried out, which
        // is why C's calls come late in the list.
        sim.AddScene("Second", s =>
        {
            var c = s.CreateObject("C");
            c.AddComponent<Recorder>();
        });
        sim.Build(s =>
        {
            var a = s.CreateObject("A");
            a.AddComponent<Recorder>();
            var b = new SceneObject("B");
            b.AddComponent<Recorder>();
            b.SetParent(a);
        });
        Assert.Equal(["A.created", "A.enabled", "B.created", "B.enabled"], Recorder.Calls);

        Recorder.Calls.Clear();
        sim.Step();
        // The phases run over the whole tree, one after the other: B has had its first call before
        // A gets its frame call.
        Assert.Equal(["A.first", "B.first", "A.frame", "B.frame", "A.after", "B.after"], Recorder.Calls);

        Recorder.Calls.Clear();
        var b = sim.Get("/A/B");
        var a = sim.Get("/A");
        a.GetComponent<Recorder>()!.onFrame = r =>
        {
            // Created during the frame: first called next frame; destroyed: gone at the end of this one.
            var late = r.CreateObject("Late");
            late.AddComponent<Recorder>();
            r.Destroy(b);
            r.Loop.Scenes.Load("Second");
            Recorder.Calls.Add("A.requested-load");
            r.onFrame = null;
        };
        sim.Step();
        // The frame is finished before anything is removed. B, destroyed on request, goes first,
        // then the rest of the old scene, and only then is the new one built. Late is created and
        // enabled at once but gets no frame call, since its scene is gone before the next frame.
        Assert.Equal([
            "A.frame", "Late.created", "Late.enabled", "A.requested-load",
            "B.frame", // still here: destruction waits for the end of the frame
            "A.after", "B.after",
            "B.disabled", "B.destroyed",
            "A.disabled", "A.destroyed", "Late.disabled", "Late.destroyed",
            "C.created", "C.enabled",
        ], Recorder.Calls);

        Recorder.Calls.Clear();
        sim.Step();
        // The first call comes in the frame after the load, together with the frame call.
        Assert.Equal(["C.first", "C.frame", "C.after"], Recorder.Calls);
        Assert.Equal("Second", sim.Scene.Name);
    }

    [Fact]
    public void Deactivating_DisablesEverythingBelow_AndEndsRoutines()
    {
        Recorder.Calls.Clear();
        var sim = new Simulation();
        Recorder? child = null;
        sim.Build(s =>
        {
            var root = s.CreateObject("Root");
            var c = new SceneObject("Child");
            c.SetParent(root);
            child = c.AddComponent<Recorder>();
        });
        sim.Step();
        // The routine is given 5 s, so it cannot have ended by itself when it is checked.
        var routine = child!.StartRoutine("Countdown", 5f)!;
        Recorder.Calls.Clear();
        sim.Get("/Root").SetActive(false);
        // Read without a step in between: disabling reaches the child inside the SetActive call.
        Assert.Equal(["Child.disabled"], Recorder.Calls);
        Assert.False(routine.IsRunning);
        Assert.False(child.Object.ActiveInHierarchy);

        Recorder.Calls.Clear();
        sim.Step();
        Assert.Empty(Recorder.Calls);

        sim.Get("/Root").SetActive(true);
        sim.Step();
        // There is no second "Child.first": it was called in the step before the deactivation and
        // does not repeat when the object wakes.
        Assert.Equal(["Child.enabled", "Child.frame", "Child.after"], Recorder.Calls);
    }

    /// <summary>A component that deactivates its own object as it is enabled: the activation
    /// under way stops there, for the object's other components and for its children.</summary>
    [Fact]
    public void HookThatDeactivatesItsObjectDuringActivation_LeavesTheRestAsleep()
    {
        Recorder.Calls.Clear();
        var sim = new Simulation();
        SceneObject level = null!;
        sim.Build(s =>
        {
            level = new SceneObject("Level");
            level.SetActive(false);
            // Both recorders sit on one object, so labels are needed to tell their calls apart.
            level.AddComponent<Recorder>().label = "A";
            level.AddComponent<Recorder>().label = "B";
            new SceneObject("Inner").SetParent(level, false);
            level.GetChild(0).AddComponent<Recorder>();
            s.Add(level);
            // The hook is set while the level is inactive, before activation can call it.
            // GetComponent returns the first recorder, A, so B and the child are still waiting
            // when it turns the object off.
            level.GetComponent<Recorder>()!.onEnabled = r => r.Object.SetActive(false);
        });
        level.SetActive(true);
        // B and the child are not even created, as the activation stops before it reaches them.
        Assert.Equal(["A.created", "A.enabled", "A.disabled"], Recorder.Calls);
        Assert.False(level.ActiveInHierarchy);
        Assert.False(level.GetChild(0).ActiveInHierarchy);
    }

    /// <summary>
    /// Adding a component does not call it while its object is inactive, even over two frames.
    /// SetActive then creates and enables it before returning, with no step needed.
    /// </summary>
    [Fact]
    public void Component_OnInactiveObject_IsCreatedWhenTheObjectIsFirstActivated()
    {
        Recorder.Calls.Clear();
        var sim = new Simulation();
        sim.Build(s =>
        {
            var level = new SceneObject("Level");
            level.SetActive(false);
            level.AddComponent<Recorder>();
            s.Add(level);
        });
        sim.Step(2);
        Assert.Empty(Recorder.Calls);
        sim.Get("/Level").SetActive(true);
        Assert.Equal(["Level.created", "Level.enabled"], Recorder.Calls);
    }

    [Fact]
    public void KeptObject_SurvivesASceneLoad()
    {
        Recorder.Calls.Clear();
        var sim = new Simulation();
        // The next scene is left empty, so an object found at "/Music" afterwards can only be the
        // kept one.
        sim.AddScene("Next", _ => { });
        sim.Build(s => s.CreateObject("Music").AddComponent<Recorder>());
        // Must come before the step that carries out the load, or the object would go with its
        // scene.
        sim.Loop.KeepAcrossLoads(sim.Get("/Music"));
        sim.Loop.Scenes.Load("Next");
        sim.Step(2);
        Assert.Equal("Next", sim.Scene.Name);
        var music = sim.Find("/Music");
        Assert.NotNull(music);
        Assert.True(music!.ActiveInHierarchy);
        Assert.DoesNotContain("Music.destroyed", Recorder.Calls);
        Assert.Contains("Music.frame", Recorder.Calls);
    }

    [Fact]
    public void DisabledComponent_GetsNoFrameCalls_AndStartsWhenEnabled()
    {
        Recorder.Calls.Clear();
        var sim = new Simulation();
        Recorder? r = null;
        sim.Build(s =>
        {
            var o = new SceneObject("O");
            r = o.AddComponent<Recorder>();
            // Switched off before the object joins the scene, so the component is never enabled on
            // the way in.
            r.Enabled = false;
            s.Add(o);
        });
        sim.Step(2);
        // Being disabled does not hold back creation; enabling and the first call wait until the
        // component is switched on.
        Assert.Equal(["O.created"], Recorder.Calls);
        r!.Enabled = true;
        sim.Step();
        Assert.Equal(["O.created", "O.enabled", "O.first", "O.frame", "O.after"], Recorder.Calls);
    }

    /// <summary>
    /// Each value stands for one case of the switch below and has a row with the order expected
    /// after it.
    /// </summary>
    public enum Change
    {
        DisableComponent, EnableAgain, EnableAfterOnlyRemovals, DeactivateParent, ReactivateParent, MoveUnderAnother,
        AddComponent, RemoveObject, KeepMovedObject,
    }

    /// <summary>The loop keeps its lists of whom to call between frames; each change between
    /// two frames must show in the next one, in tree order.</summary>
    [Theory]
    [InlineData(Change.DisableComponent, "A.frame,C.frame")]
    [InlineData(Change.EnableAgain, "A.frame,B.frame,C.frame")]
    [InlineData(Change.EnableAfterOnlyRemovals, "A.frame,B.frame,C.frame")]
    [InlineData(Change.DeactivateParent, "C.frame")]
    [InlineData(Change.ReactivateParent, "A.frame,B.frame,C.frame")]
    [InlineData(Change.KeepMovedObject, "C.frame,A.frame")]
    [InlineData(Change.MoveUnderAnother, "A.frame,C.frame,B.frame")]
    [InlineData(Change.AddComponent, "A.frame,B.frame,B2.frame,C.frame")]
    [InlineData(Change.RemoveObject, "A.frame,C.frame")]
    public void FrameCalls_FollowChangesBetweenFrames(Change change, string expected)
    {
        // The tree is A with its child B, followed by C, so the undisturbed order is A, B, C.
        var sim = new Simulation();
        SceneObject a = null!, b = null!, c = null!;
        sim.Build(s =>
        {
            a = s.CreateObject("A");
            a.AddComponent<Recorder>();
            b = new SceneObject("B");
            b.AddComponent<Recorder>();
            b.SetParent(a);
            c = s.CreateObject("C");
            c.AddComponent<Recorder>();
        });
        // Two frames get the first calls done and leave the loop with lists it can reuse.
        sim.Step(2);
        switch (change)
        {
            case Change.DisableComponent: b.GetComponent<Recorder>()!.Enabled = false; break;
            case Change.EnableAgain:
                b.GetComponent<Recorder>()!.Enabled = false;
                // A new component makes the loop take its lists again while B is disabled, so
                // enabling B must bring it back into lists that no longer hold it. The Linker adds
                // no entry to the expected calls.
                c.AddComponent<Linker>();
                sim.Step(); // the lists are taken again, without it
                b.GetComponent<Recorder>()!.Enabled = true;
                break;
            case Change.EnableAfterOnlyRemovals:
                // Frames that only lose callees keep the lists; the return must still show.
                b.GetComponent<Recorder>()!.Enabled = false;
                sim.Step();
                // Only the component is destroyed and C itself stays, so a new recorder can be
                // added to it. That one gives the C.frame in the expected order.
                b.Scene!.Loop.Destroy(c.GetComponent<Recorder>()!);
                sim.Step();
                c.AddComponent<Recorder>();
                sim.Step();
                b.GetComponent<Recorder>()!.Enabled = true;
                break;
            case Change.DeactivateParent: a.SetActive(false); break;
            case Change.ReactivateParent:
                a.SetActive(false);
                sim.Step();
                a.SetActive(true);
                break;
            case Change.KeepMovedObject:
                // Kept objects are called first; B left A before, with nothing new to call.
                b.SetParent(null);
                b.SetActive(false);
                // B is a root and inactive by now, so it is missing from the expected order. This
                // frame runs before C is kept, so keeping C is the only change the measured frame
                // has to pick up.
                sim.Step();
                b.Scene!.Loop.KeepAcrossLoads(c);
                break;
            // B now comes after its new parent, which turns A, B, C into A, C, B.
            case Change.MoveUnderAnother: b.SetParent(c); break;
            case Change.AddComponent: b.AddComponent<Recorder>().label = "B2"; sim.Step(); break; // starts, then called
            // The extra step carries out the destruction, which waits for the end of a frame.
            case Change.RemoveObject: b.Scene!.Loop.Destroy(b); sim.Step(); break;
        }
        // Drops the calls of the preparing frames, so only the next one is compared.
        Recorder.Calls.Clear();
        sim.Step();
        Assert.Equal(expected, string.Join(",", Recorder.Calls.Where(x => x.EndsWith(".frame"))));
    }

    /// <summary>A component enabled or activated during the frame phase is first called in the
    /// next frame, also when the loop's lists still hold it from before it was disabled.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ComponentEnabledDuringTheFramePhase_IsCalledFromTheNextFrame(bool byActivation)
    {
        // A stands before B in the tree and its frame hook wakes B, so the loop has yet to pass B
        // in that same phase. B must still wait one frame, whichever way it was woken.
        var sim = new Simulation();
        SceneObject a = null!, b = null!;
        sim.Build(s =>
        {
            a = s.CreateObject("A");
            a.AddComponent<Recorder>();
            b = s.CreateObject("B");
            b.AddComponent<Recorder>();
        });
        sim.Step(2);
        var rb = b.GetComponent<Recorder>()!;
        if (byActivation) b.SetActive(false);
        else rb.Enabled = false;
        // One frame with B off, so it is woken from a state the loop has already seen.
        sim.Step();
        a.GetComponent<Recorder>()!.onFrame = r =>
        {
            if (byActivation) b.SetActive(true);
            else rb.Enabled = true;
            // Lets the hook act once; the second measured frame then runs without another change.
            r.onFrame = null;
        };
        Recorder.Calls.Clear();
        sim.Step();
        // B was enabled before its turn in this phase and is still left out.
        Assert.Equal("A.frame", string.Join(",", Recorder.Calls.Where(x => x.EndsWith(".frame"))));
        Recorder.Calls.Clear();
        sim.Step();
        Assert.Equal("A.frame,B.frame", string.Join(",", Recorder.Calls.Where(x => x.EndsWith(".frame"))));
    }

    /// <summary>
    /// The ways a called component can get into a quiet part: added deep inside, woken there, moved
    /// in with its object, attached with a new child, or added below an inactive object that wakes
    /// later.
    /// </summary>
    public enum QuietChange { AddComponentDeep, ActivateInside, MoveInto, AttachNewChild, AddUnderInactiveThenActivate }

    /// <summary>The loop passes by parts of the tree where nothing is called; each way of bringing
    /// a called component into such a part shows in the next frame.</summary>
    [Theory]
    [InlineData(QuietChange.AddComponentDeep, "R.frame,A.frame,Mid.frame")]
    [InlineData(QuietChange.ActivateInside, "R.frame,A.frame,Off.frame")]
    [InlineData(QuietChange.MoveInto, "A.frame,R.frame")]
    [InlineData(QuietChange.AttachNewChild, "R.frame,A.frame,N.frame")]
    [InlineData(QuietChange.AddUnderInactiveThenActivate, "R.frame,A.frame,Off.frame,X.frame")]
    public void FrameCalls_ReachIntoPartsWhereNothingWasCalled(QuietChange change, string expected)
    {
        // The roots are R, A and Q. Q holds only a Linker, with Mid below it and the inactive Off
        // below Mid, so no recorder is called anywhere under Q at first.
        var sim = new Simulation();
        SceneObject r = null!, mid = null!, off = null!;
        sim.Build(s =>
        {
            r = s.CreateObject("R");
            r.AddComponent<Recorder>();
            s.CreateObject("A").AddComponent<Recorder>();
            var quiet = s.CreateObject("Q");
            quiet.AddComponent<Linker>();
            mid = new SceneObject("Mid");
            mid.SetParent(quiet);
            off = new SceneObject("Off");
            off.AddComponent<Recorder>();
            off.SetParent(mid);
            off.SetActive(false);
        });
        sim.Step(2);
        switch (change)
        {
            case QuietChange.AddComponentDeep: mid.AddComponent<Recorder>(); break;
            case QuietChange.ActivateInside: off.SetActive(true); break;
            // R was first and now lies below Q, which comes after A, so the order turns to A, R.
            case QuietChange.MoveInto: r.SetParent(mid); break;
            case QuietChange.AttachNewChild:
                var n = new SceneObject("N");
                n.AddComponent<Recorder>();
                // The recorder is already on N when it is attached, so the attachment alone has to
                // make the loop look below Mid.
                n.SetParent(mid);
                break;
            case QuietChange.AddUnderInactiveThenActivate:
                var x = new SceneObject("X");
                x.SetParent(off);
                x.AddComponent<Recorder>();
                // A frame passes while X is still asleep below Off. The activation that follows
                // must then wake both, parent before child.
                sim.Step();
                off.SetActive(true);
                break;
        }
        sim.Step(); // a component that came in starts here
        Recorder.Calls.Clear();
        sim.Step();
        Assert.Equal(expected, string.Join(",", Recorder.Calls.Where(x => x.EndsWith(".frame"))));
    }
}
