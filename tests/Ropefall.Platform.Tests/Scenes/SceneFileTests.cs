/*
 * Writes scene, level and template files into a temporary content folder, loads them through a
 * headless simulation, and checks the resulting objects, errors and timing; two tests use scenes
 * built in code instead. sim.Load throws a SceneFileException for a bad file, while a request
 * through sim.Loop.Scenes waits for Step and reports failure in the log or on the operation.
 * Reload tests change files between loads of one simulation, because what earlier loads kept is
 * the thing under test. Recorder.Calls is static and shared, so tests that read it clear it first.
 */
using Ropefall.Platform.Content;
using System.Numerics;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Scenes;
using Ropefall.Platform.Tests.Support;

namespace Ropefall.Platform.Tests.Scenes;

public class SceneFileTests
{
    /// <summary>
    /// Component type names in the files are looked up in the test registry, so a type used in a
    /// scene text must be registered there. The caller keeps ownership of the content folder and
    /// must hold it open while the simulation loads from it.
    /// </summary>
    private static Simulation Sim(TempContent c) => new(new SimulationOptions { ContentRoot = c.Root, Registry = TestRegistry.Create() });

    /// <summary>
    /// Puts the reference forms into one load: a path from the object itself, a path from the
    /// roots, a lone path and a list of them, and a path to an object where the field wants one of
    /// its components.
    /// </summary>
    [Fact]
    public void Scene_WithTemplatesIncludesAndReferences_Loads()
    {
        // P1 lists a Linker that its template already has. The two are merged: speed becomes 2.5
        // from the scene, while other and recorder keep the template's values. The overrides entry
        // reaches the template's child by its path, so Inner gets the tag Hero.
        using var c = new TempContent()
            .Write("templates/pair.json", """
            { 'name': 'Pair', 'components': [ { 'type': 'Linker', 'other': 'Inner', 'recorder': 'Inner' } ],
              'children': [ { 'name': 'Inner', 'components': [ { 'type': 'Recorder' } ] } ] }
            """)
            .Write("levels/one.json", """
            { 'objects': [ { 'name': 'Level1', 'active': false, 'children': [ { 'name': 'Ground', 'tag': 'Ground', 'layer': 'Ground' } ] } ] }
            """)
            .Write("scenes/Main.json", """
            { 'name': 'Main', 'objects': [
                { 'name': 'Levels', 'children': [ { 'include': 'levels/one.json' } ] },
                { 'template': 'pair', 'name': 'P1', 'position': [1, 2, 3],
                  'components': [ { 'type': 'Linker', 'speed': 2.5 } ],
                  'overrides': { 'Inner': { 'tag': 'Hero' } } },
                { 'name': 'Boss', 'rotation': [0, 90, 0], 'components': [ { 'type': 'Linker',
                    'other': '/Levels/Level1/Ground', 'otherTransform': '/P1', 'recorder': '/P1/Inner',
                    'many': ['/Levels', '/P1'], 'array': ['/Boss'], 'count': 3, 'flag': true, 'text': 'hi',
                    'offset': [0, 1, 0], 'mode': 'Fast', 'prefab': 'pair',
                    'onClick': { 'target': '/P1/Inner', 'component': 'Recorder', 'operation': 'Say', 'argument': 'go' } } ] }
            ] }
            """)
            .Write("scenes/build.json", "{ 'scenes': ['Main'] }");
        var sim = Sim(c);
        sim.Load("Main");
        var boss = sim.Get("/Boss").GetComponent<Linker>()!;
        // Level1 is inactive, yet a path through it still resolves, both for the loader and for
        // Get.
        Assert.Same(sim.Get("/Levels/Level1/Ground"), boss.other);
        // The file gives the layer by name; loading turns "Ground" into the number 8.
        Assert.Equal(8, boss.other!.Layer);
        Assert.Same(sim.Get("/P1").Transform, boss.otherTransform);
        // The path names an object, but the field is a Recorder, so the loader takes that
        // component from the object found.
        Assert.Same(sim.Get("/P1/Inner").GetComponent<Recorder>(), boss.recorder);
        Assert.Equal(2, boss.many.Count);
        Assert.Equal((3, true, "hi", Linker.Mode.Fast), (boss.count, boss.flag, boss.text, boss.mode));
        Assert.Equal(new Vector3(1, 2, 3), sim.Get("/P1").Transform.WorldPosition);
        Assert.Equal("Hero", sim.Get("/P1/Inner").Tag);
        var p1 = sim.Get("/P1").GetComponent<Linker>()!;
        Assert.Equal(2.5f, p1.speed);
        Assert.Same(sim.Get("/P1/Inner"), p1.other); // the template's own reference points into the copy
        Assert.NotNull(boss.prefab);
        Assert.False(sim.Get("/Levels/Level1").ActiveSelf);

        // Loading has already run hooks that add notes to this list; without clearing it, the
        // exact comparison below would see more than the one call.
        Recorder.Calls.Clear();
        boss.onClick!.Invoke();
        // Shows the whole event binding at work: target object, component, operation name and the
        // argument "go" handed on.
        Assert.Equal(["Inner.say:go"], Recorder.Calls);
        Assert.Equal(["Main"], sim.Loop.Scenes.BuildList);
    }

    [Theory]
    [InlineData("{ 'objects': [ { 'name': 'A', 'components': [ { 'type': 'Nope' } ] } ] }", "$.objects[0].components[0].type", 1, "unknown component type \"Nope\"")]
    [InlineData("{ 'objects': [\n { 'name': 'A',\n  'components': [ { 'type': 'Linker',\n 'sped': 1 } ] } ] }", "$.objects[0].components[0].sped", 4, "Linker has no field \"sped\"")]
    [InlineData("{ 'objects': [ { 'name': 'A', 'components': [ { 'type': 'Linker', 'other': '/Missing/Thing' } ] } ] }", "$.objects[0].components[0].other", 1, "no object at \"/Missing/Thing\"")]
    [InlineData("{ 'objects': [ { 'name': 'A',\n 'components': [ { 'type': 'Linker', 'count': 'three' } ] } ] }", "$.objects[0].components[0].count", 2, "expected a whole number, found the string \"three\"")]
    [InlineData("{ 'objects': [ { 'name': 'A', 'components': [ { 'type': 'Recorder' }, { 'type': 'Linker',\n\n 'onClick': { 'target': '.', 'component': 'Recorder', 'operation': 'Pong' } } ] } ] }", "$.objects[0].components[1].onClick.operation", 3, "Recorder has no operation \"Pong\"")]
    [InlineData("{ 'objects': [ { 'name': 'A', 'components': [ { 'type': 'Linker', 'recorder': '.' } ] } ] }", "$.objects[0].components[0].recorder", 1, "\".\" has no Recorder component")]
    [InlineData("{ 'objects': [ { 'name': 'A', 'components': [ { 'type': 'Linker',\n 'onClick': { 'target': '.', 'component': 'Recorder', 'operation': 'Ping' } } ] } ] }", "$.objects[0].components[0].onClick.target", 2, "\".\" has no Recorder component")]
    [InlineData("{ 'objects': [ { 'include': '../secret.json' } ] }", "$.objects[0].include", 1, "\"../secret.json\" is not a content file name")]
    [InlineData("{ 'objects': [ { 'name': 'A', 'colour': 1 } ] }", "$.objects[0].colour", 1, "unknown object key \"colour\"")]
    public void BrokenScene_NamesFilePathAndLine(string text, string jsonPath, int line, string problem)
    {
        using var c = new TempContent().Write("scenes/Bad.json", text);
        var sim = Sim(c);
        var e = Assert.Throws<SceneFileException>(() => sim.Load("Bad"));
        // The file is named relative to the content root, with forward slashes.
        Assert.Equal("scenes/Bad.json", e.File);
        Assert.Equal(jsonPath, e.JsonPath);
        Assert.Equal(line, e.Line);
        // Only the beginning is compared, so the message may go on after the problem given here.
        Assert.StartsWith(problem, e.Problem);
    }

    [Fact]
    public void BrokenIncludedFile_IsNamed()
    {
        using var c = new TempContent()
            .Write("levels/bad.json", "{ 'objects': [\n { 'name': 'X', 'layer': 'Nowhere' } ] }")
            .Write("scenes/Main.json", "{ 'objects': [ { 'include': 'levels/bad.json' } ] }");
        var e = Assert.Throws<SceneFileException>(() => Sim(c).Load("Main"));
        // The JSON path starts again at the included file's own root and does not mention the
        // include entry in Main.json. The line, too, is counted inside levels/bad.json.
        Assert.Equal(("levels/bad.json", "$.objects[0].layer", 2), (e.File, e.JsonPath, e.Line));
    }

    [Fact]
    public void FailedLoad_LeavesTheRunningSceneAlone()
    {
        // In Bad, a valid Recorder comes before the unknown type. A loader that created components
        // as it read them would already have noted "A.created" by the time it failed.
        using var c = new TempContent()
            .Write("scenes/Good.json", "{ 'objects': [ { 'name': 'Keep', 'components': [ { 'type': 'Recorder' } ] } ] }")
            .Write("scenes/Bad.json", "{ 'objects': [ { 'name': 'A', 'components': [ { 'type': 'Recorder' }, { 'type': 'Nope' } ] } ] }");
        Recorder.Calls.Clear();
        var sim = Sim(c);
        sim.Load("Good");
        // Requested through the loop rather than sim.Load, so the failure does not reach the test
        // as an exception: Step carries out the load and the message goes to the log.
        sim.Loop.Scenes.Load("Bad");
        sim.Step();
        Assert.Equal("Good", sim.Scene.Name);
        Assert.NotNull(sim.Find("/Keep"));
        Assert.DoesNotContain("A.created", Recorder.Calls);
        Assert.Contains(sim.LogSink.Messages, m => m.Contains("scenes/Bad.json:1:"));
    }

    /// <summary>A scene file the cache holds counts as there until a load looks: one deleted
    /// since the last load fails the next with its name, and the running scene stays.</summary>
    [Fact]
    public void SceneFileDeletedBetweenLoads_FailsTheNextLoad()
    {
        using var c = new TempContent().Write("scenes/Main.json", "{ 'objects': [ { 'name': 'A' } ] }");
        var sim = Sim(c);
        sim.Load("Main");
        sim.Load("Main");
        File.Delete(Path.Combine(c.Root, "scenes", "Main.json"));
        var e = Assert.Throws<SceneFileException>(() => sim.Load("Main"));
        Assert.Contains("no scene named \"Main\"", e.Message);
        Assert.NotNull(sim.Find("/A"));
        // Asked only after the failed load, which is what makes the cache notice that the file is
        // gone.
        Assert.False(sim.Content!.Has("Main"));
    }

    [Fact]
    public void SyncLoad_TakesEffectAfterTheRequestingOperation()
    {
        var sim = new Simulation();
        sim.AddScene("B", s => s.CreateObject("InB"));
        string? sceneSeenAfterRequest = null;
        sim.Build(s =>
        {
            var r = s.CreateObject("A").AddComponent<Recorder>();
            // The hook runs inside a frame, so it can read the active scene straight after asking
            // for another one. The name it sees must still be "A": replacing the scene at once
            // would pull it from under the running hook.
            r.onFrame = rec =>
            {
                rec.Loop.Scenes.Load("B");
                sceneSeenAfterRequest = rec.Loop.ActiveScene.Name;
                // Unhooks itself so that the request is made once.
                rec.onFrame = null;
            };
        }, "A");
        // One step covers both halves: the hook makes its request and the switch follows before
        // Step returns.
        sim.Step();
        Assert.Equal("A", sceneSeenAfterRequest);
        Assert.Equal("B", sim.Scene.Name);
    }

    /// <summary>
    /// A scene built in code finishes in two steps, with progress going 0, 0.9, 1. The 0.9 stands
    /// while the operation is not yet done; 1 comes together with IsDone.
    /// </summary>
    [Fact]
    public void AsyncLoad_ReportsProgress_AndFinishes()
    {
        var sim = new Simulation();
        sim.AddScene("Big", s => s.CreateObject("Loaded"));
        sim.Build(_ => { });
        var op = sim.Loop.Scenes.LoadAsync("Big");
        Assert.Equal(0f, op.Progress);
        sim.Step();
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        sim.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(sim.Find("/Loaded"));
    }

    /// <summary>
    /// Makes a scene of n objects named O0 to O(n-1). If broken is given, it replaces the one at
    /// index n / 2: with 60 objects that is O30, so thirty good objects come before the error and
    /// the build is under way when it fails.
    /// </summary>
    private static string ManyObjects(int n, string? broken = null) =>
        "{ 'name': 'Many', 'objects': [" + string.Join(", ", Enumerable.Range(0, n).Select(i =>
            i == n / 2 && broken is not null ? broken : $"{{ 'name': 'O{i}' }}")) + "] }";

    [Fact]
    public void AsyncLoad_OfAFile_GrowsOverSeveralFrames_AndABrokenOneKeepsTheOldScene()
    {
        using var c = new TempContent().Write("scenes/Many.json", ManyObjects(60))
            .Write("scenes/Broken.json", ManyObjects(60, "{ 'name': 'X', 'colour': 1 }"));
        var sim = Sim(c);
        sim.Build(s => s.CreateObject("Old"));
        var op = sim.Loop.Scenes.LoadAsync("Many");
        var seen = new List<float>();
        // The cap of 100 turns a load that never finishes into a failed range check instead of an
        // endless loop.
        while (!op.IsDone && seen.Count < 100) { sim.Step(); seen.Add(op.Progress); }
        // The bounds are loose because on a first load the number of objects is not known
        // beforehand; the second load below is held to a much narrower range.
        Assert.InRange(seen.Count, SceneLoader.AsyncBuildSteps / 2, SceneLoader.AsyncBuildSteps + 3);
        // Equal to its own sorted copy means progress never falls; repeated values are allowed, so
        // the next check asks for at least five different ones.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.True(seen.Distinct().Count() >= 5, string.Join(", ", seen));
        // O59 is the last of the 60 objects, so finding it shows that the build reached the end of
        // the file.
        Assert.NotNull(sim.Find("/O59"));
        // The second load of the scene knows how many objects it holds: the same frames again.
        sim.Build(s => s.CreateObject("Old"));
        var again = sim.Loop.Scenes.LoadAsync("Many");
        int frames = 0;
        while (!again.IsDone && frames < 100) { sim.Step(); frames++; }
        Assert.InRange(frames, SceneLoader.AsyncBuildSteps, SceneLoader.AsyncBuildSteps + 2);

        // Puts a known scene back, so that "/Old" below can only come from the scene that was
        // running when the broken load failed.
        sim.Build(s => s.CreateObject("Old"));
        var bad = sim.Loop.Scenes.LoadAsync("Broken");
        for (int i = 0; i < 30 && !bad.IsDone; i++) sim.Step();
        // A failed operation also counts as done; Error is what tells it from a finished one.
        Assert.True(bad.IsDone);
        Assert.Contains("scenes/Broken.json", bad.Error);
        Assert.NotNull(sim.Find("/Old"));
        // A build abandoned halfway for another load does not hold anything up.
        var first = sim.Loop.Scenes.LoadAsync("Many");
        // Three steps leave the build of Many partway, so the loads that follow find it
        // unfinished.
        sim.Step(3);
        sim.Loop.Scenes.Load("Broken");
        sim.Step();
        sim.Loop.Scenes.Load("Many");
        sim.Step();
        // The abandoned operation is not completed by the later load of the same scene; O59 below
        // comes from that direct load, which needs a single step.
        Assert.False(first.IsDone);
        Assert.NotNull(sim.Find("/O59"));
    }

    [Fact]
    public void Reload_ParsesNothingTwice_ButAnEditedTemplateIsReadAfresh()
    {
        using var c = new TempContent()
            .Write("templates/box.json", "{ 'name': 'Box', 'components': [ { 'type': 'Linker', 'speed': 2 } ] }")
            .Write("levels/one.json", "{ 'objects': [ { 'template': 'box', 'name': 'B1' } ] }")
            .Write("scenes/Main.json", "{ 'objects': [ { 'include': 'levels/one.json' }, { 'template': 'box', 'name': 'B2' } ] }");
        var sim = Sim(c);
        sim.Load("Main");
        int parsed = sim.Content!.Cache.FilesParsed;
        // The three are Main.json, levels/one.json and templates/box.json. The template is used
        // twice, once from the level and once from the scene, but parsed once.
        Assert.Equal(3, parsed);
        sim.Load("Main");
        Assert.Equal(parsed, sim.Content.Cache.FilesParsed);
        Assert.Equal(2f, sim.Get("/B2").GetComponent<Linker>()!.speed);

        c.Write("templates/box.json", "{ 'name': 'Box', 'components': [ { 'type': 'Linker', 'speed': 7.5 } ] }");
        sim.Load("Main");
        // B1 gets the template through the included level and B2 directly from the scene, so an
        // edit must reach both routes even though neither of those files changed.
        Assert.Equal(7.5f, sim.Get("/B1").GetComponent<Linker>()!.speed);
        Assert.Equal(7.5f, sim.Get("/B2").GetComponent<Linker>()!.speed);
    }

    /// <summary>A reload keeps what an include pattern matched, but a level file added to the
    /// folder or taken out of it shows on the next load, as does a template that is deleted.</summary>
    [Fact]
    public void Reload_SeesLevelFilesAddedAndRemoved_AndADeletedTemplate()
    {
        using var c = new TempContent()
            .Write("templates/box.json", "{ 'name': 'Box' }")
            .Write("levels/l1.json", "{ 'objects': [ { 'name': 'L1' } ] }")
            .Write("scenes/Main.json", "{ 'objects': [ { 'name': 'Levels', 'children': [ { 'include': 'levels/l?.json' } ] }, { 'template': 'box' } ] }");
        var sim = Sim(c);
        // Lists names in child order, so the checks below also fix the order in which matched
        // level files are added: l1 before l2.
        string Levels() => string.Join(",", sim.Get("/Levels").Children.Select(l => l.Name));
        sim.Load("Main");
        Assert.Equal("L1", Levels());
        c.Write("levels/l2.json", "{ 'objects': [ { 'name': 'L2' } ] }");
        sim.Load("Main");
        Assert.Equal("L1,L2", Levels());
        File.Delete(Path.Combine(c.Root, "levels/l1.json"));
        sim.Load("Main");
        Assert.Equal("L2", Levels());
        // The scene file still refers to the template and is itself unchanged, so the load must
        // check the template again to fail, and must name it.
        File.Delete(Path.Combine(c.Root, "templates/box.json"));
        var e = Assert.Throws<SceneFileException>(() => sim.Load("Main"));
        Assert.Contains("templates/box.json", e.Message);
    }

    /// <summary>
    /// References cross the level boundary both ways: Boss points into L2 and at every child of
    /// Levels, and L1 points back at Boss. Boss also stands before Levels in the file, so its paths
    /// name objects that come later. The caller disposes the folder.
    /// </summary>
    private static TempContent TwoLevels() => new TempContent()
        .Write("levels/l1.json", """
        { 'objects': [ { 'name': 'L1', 'active': false, 'position': [1, 0, 0],
            'components': [ { 'type': 'Linker', 'other': '/Boss', 'recorder': 'Inner', 'speed': 3 } ],
            'children': [ { 'name': 'Inner', 'components': [ { 'type': 'Recorder' } ] } ] } ] }
        """)
        .Write("levels/l2.json", "{ 'objects': [ { 'name': 'L2', 'active': false, 'children': [ { 'name': 'Deep' } ] } ] }")
        .Write("scenes/Main.json", """
        { 'objects': [
            { 'name': 'Boss', 'components': [ { 'type': 'Linker', 'many': '/Levels/*', 'other': '/Levels/L2/Deep' } ] },
            { 'name': 'Levels', 'children': [ { 'include': 'levels/l?.json' } ] } ] }
        """);

    /// <summary>Inactive levels of a reload are built when first needed; what they hold and
    /// refer to is the same as when they were built with the scene.</summary>
    [Fact]
    public void InactiveLevels_OfAReload_AreBuiltWhenNeeded_AndMatchAWholeBuild()
    {
        using var c = TwoLevels();
        var sim = Sim(c);
        // Not a pure read: it activates L1, which makes Inner's hooks run and add their notes.
        // Recorder.Calls is therefore joined last, and the function is meant to run once per load,
        // on a cleared list.
        string Describe()
        {
            var boss = sim.Get("/Boss").GetComponent<Linker>()!;
            var l1 = sim.Get("/Levels/L1");
            l1.SetActive(true);
            var linker = l1.GetComponent<Linker>()!;
            return string.Join("|", boss.many.Select(m => m.Name)) + ";" + boss.other?.Path + ";" + l1.Transform.LocalPosition.X + ";" +
                   linker.speed + ";" + (linker.other == sim.Get("/Boss")) + ";" + (linker.recorder?.Object == sim.Get("/Levels/L1/Inner")) + ";" +
                   string.Join(",", Recorder.Calls);
        }
        sim.Load("Main");
        Recorder.Calls.Clear();
        var whole = Describe();
        sim.Load("Main"); // a reload: the level files are known to build
        Recorder.Calls.Clear();
        Assert.Equal(whole, Describe());
        // Comparing the two builds alone would pass if both were wrong in the same way, so the
        // text is pinned too: the names in many, the path of Deep, x of 1, speed 3, both
        // references right, then Inner created before enabled.
        Assert.Equal("L1|L2;/Levels/L2/Deep;1;3;True;True;Inner.created,Inner.enabled", whole);
    }

    /// <summary>Looking for an active component passes by the levels put off (nothing in an
    /// inactive level is active), so starting the last level does not build all the others.</summary>
    [Fact]
    public void LookingForActiveComponents_LeavesInactiveLevelsUnbuilt()
    {
        using var c = TwoLevels();
        var sim = Sim(c);
        sim.Load("Main");
        // The first load builds the levels whole; only a reload puts inactive ones off, which the
        // check on PendingBuild relies on.
        sim.Load("Main");
        var l1 = sim.Get("/Levels/L1");
        Assert.NotNull(l1.PendingBuild);
        // The only Recorder sits in L1, which is inactive, so null is the right answer and can be
        // given without building the level.
        Assert.Null(sim.Scene.FindFirst<Recorder>());
        Assert.Null(sim.Get("/Levels").GetComponentInChildren<Recorder>(includeInactive: false));
        Assert.NotNull(l1.PendingBuild);
        // The first argument is evaluated first, and its path goes below L1, so the level has to
        // be built here at the latest. From then on PendingBuild is null.
        Assert.Same(sim.Get("/Levels/L1/Inner").GetComponent<Recorder>(), sim.Scene.FindFirst<Recorder>(includeInactive: true));
        Assert.Null(l1.PendingBuild);
    }

    /// <summary>Reloads make a put-off level from what they kept of its file; an edit of the
    /// level's own settings shows on the next load all the same.</summary>
    [Fact]
    public void PutOffLevel_EditedBetweenReloads_ShowsItsNewSettings()
    {
        using var c = TwoLevels();
        var sim = Sim(c);
        // Reads name, position and tag from the level object itself, which a put-off level already
        // has; the check on PendingBuild after it shows that this reading builds nothing.
        string Levels() => string.Join(",", sim.Get("/Levels").Children.Select(l => $"{l.Name}@{l.Transform.LocalPosition.X}:{l.Tag}"));
        for (int i = 0; i < 3; i++) sim.Load("Main"); // the first builds all, the second keeps the plan, the third uses it
        Assert.Equal("L1@1:Untagged,L2@0:Untagged", Levels());
        Assert.NotNull(sim.Get("/Levels/L1").PendingBuild);
        c.Write("levels/l1.json", "{ 'objects': [ { 'name': 'L1', 'active': false, 'position': [4, 0, 0], 'tag': 'Edited', 'children': [ { 'name': 'Inner' } ] } ] }");
        // Loads twice, so the new settings must hold both when the edit is first met and on the
        // reload after it.
        sim.Load("Main");
        sim.Load("Main");
        Assert.Equal("L1@4:Edited,L2@0:Untagged", Levels());
        // Looks below the level object, so the children too must come from the edited file.
        Assert.NotNull(sim.Find("/Levels/L1/Inner"));
    }

    [Fact]
    public void LevelBrokenBetweenLoads_StillFailsTheLoad_WithItsFileAndLine()
    {
        using var c = TwoLevels();
        var sim = Sim(c);
        sim.Load("Main");
        c.Write("levels/l1.json", "{ 'objects': [ { 'name': 'L1', 'active': false,\n 'components': [ { 'type': 'Nope' } ] } ] }");
        var e = Assert.Throws<SceneFileException>(() => sim.Load("Main"));
        Assert.Equal(("levels/l1.json", 2), (e.File, e.Line));
    }
}
