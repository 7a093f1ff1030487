/*
 * Drives the editor's scene from end to end: playing an edited level, coming back, playing saved
 * levels from the menu, and the view between the editor's panels. The edited level is held by a
 * session attached to the simulation's loop, so it outlives scene changes; it is put there before
 * the editor's scene is loaded. Input is scripted at times relative to the simulation's clock, and
 * the tests then run until a condition holds or a time limit ends the wait. The levels and swipes
 * come from the editor model's tests.
 */
using System.Numerics;
using Ropefall.Game.editor;
using Ropefall.Game.level;
using Ropefall.Game.Tests.Content;
using Ropefall.Platform.Audio;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Input;
using Ropefall.Platform.Preferences;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;
using Ropefall.Platform.UI;

namespace Ropefall.Game.Tests.Editor;

/// <summary>The editor's scene: F5 plays the edited level in the game scene, Esc comes back to the editor as it was.</summary>
public class EditorSceneTests
{
    /// <summary>
    /// Preferences live in memory and sound goes to a recorder, so a test neither reads a player's
    /// saved progress nor needs an audio device.
    /// </summary>
    private static Simulation NewSimulation() => new(new SimulationOptions
    {
        ContentRoot = ShippedContentTests.ContentRoot, Registry = GameComponents.CreateRegistry(), Preferences = new MemoryPreferences(),
        Services = s => s.Set<IAudioBackend>(new RecordingAudio()),
    });

    /// <summary>The editor holding <paramref name="editor"/>, then F5: the game scene playing its level.</summary>
    private static Simulation PlayFromTheEditor(LevelEditor editor)
    {
        var sim = NewSimulation();
        EditorSession.Of(sim.Loop).Editor = editor;
        sim.Load(EditorSession.SceneName);
        sim.Step(3);
        // The key is set a little ahead of the clock, so it falls in a frame that has yet to run.
        sim.Script.Tap(sim.Time.UnscaledTime + 0.05, Key.F5);
        Assert.True(sim.RunUntil(() => sim.Scene.Name == GameManager.GameSceneName, 5));
        sim.Step(2);
        return sim;
    }

    [Fact]
    public void F5_PlaysTheEditedLevel_AndEsc_ReturnsToTheEditorAsItWas()
    {
        var sim = NewSimulation();
        var editor = LevelEditorTests.FirstCut();
        editor.Selected = "Beam1";
        // A nudge followed by its undo leaves the level unchanged but the redo history filled,
        // which lets the end of the test tell whether that history survived the play.
        editor.Nudge("Beam1", 1, 0);
        editor.Undo();
        // The written text is the measure of sameness: the editor must write exactly this after
        // the play.
        var before = editor.Document.Write();
        EditorSession.Of(sim.Loop).Editor = editor;
        sim.Load(EditorSession.SceneName);
        sim.Step(3);
        Assert.NotNull(sim.Scene.Find("Preview"));

        sim.Script.Tap(sim.Time.UnscaledTime + 0.05, Key.F5);
        Assert.True(sim.RunUntil(() => sim.Scene.Name == GameManager.GameSceneName, 5));
        sim.Step(3);
        // The game scene holds the edited level alone, with the recorder that leads back.
        Assert.Equal("Swing Out", Assert.Single(GameManager.instance!.allLevels).GetComponent<LevelInfo>()!.caption);
        Assert.NotNull(LevelData.instance!.Object.Find(EditorSession.PlayObjectName));
        double t = sim.Time.UnscaledTime;
        // These are screen positions, pressed 0.8 seconds from now and let go a tenth of a second
        // later; the run of 1.2 seconds covers the whole gesture.
        sim.Script.Press(t + 0.8, 600, 300).Move(t + 0.85, 650, 300).Release(t + 0.9, 700, 300);
        sim.RunSeconds(1.2);
        var recorded = EditorSession.Of(sim.Loop).LastPlay;
        Assert.Equal([ScriptAction.Press, ScriptAction.Move, ScriptAction.Release], recorded.Select(e => e.Action));
        // Each recorded event also carries a point in the world with Z at zero, the rope plane, so
        // it can be replayed in a window of another size.
        Assert.All(recorded, e => Assert.True(e.World is { } w && Math.Abs(w.Z) < 1e-3));

        // A won play: its input is kept, and the game's progress is left alone.
        double start = sim.Time.UnscaledTime;
        sim.Script.Tap(start + 0.05, Key.R);
        // R starts the level over. Waiting for a manager that belongs to the current scene avoids
        // reading the one from the play just ended, and the 0.3 seconds keep the check from
        // passing before the restart has begun.
        Assert.True(sim.RunUntil(() => sim.Time.UnscaledTime > start + 0.3 && GameManager.instance is { } g && g.Object.Scene == sim.Scene, 5));
        start = sim.Time.UnscaledTime;
        // The winning swipe is timed 3.1 seconds from a level's start, so it is moved onto this
        // play's own start; the swing must be at the same point for the cut to land.
        sim.Script.Add(LevelEditorTests.Win[0] with { Time = start + 3.1 });
        Assert.True(sim.RunUntil(() => EditorSession.Of(sim.Loop).LastResult == "won", 30));
        Assert.Contains(EditorSession.Of(sim.Loop).LastPlay, e => e.Action == ScriptAction.Press);
        // A missing key reads as 0, so this shows that winning an edited level unlocked nothing.
        Assert.Equal(0, sim.Loop.Preferences.GetInt(GameManager.UnlockedKey));

        sim.Script.Tap(sim.Time.UnscaledTime + 0.05, Key.Escape);
        Assert.True(sim.RunUntil(() => sim.Scene.Name == EditorSession.SceneName, 5));
        sim.Step(2);
        // The same object comes back, not an equal copy, which is what keeps its undo and redo
        // history.
        Assert.Same(editor, EditorSession.Of(sim.Loop).Editor);
        Assert.Equal(before, editor.Document.Write());
        Assert.True(editor.CanRedo);
        Assert.Empty(sim.Loop.StateOf<IncludeSubstitutes>().Files);
    }

    [Fact]
    public void SavedLevels_AreAMyLevelsPage_OfTheLevelSelect_AndPlayWithoutMovingTheProgress()
    {
        // A fresh folder for each run keeps saved levels and preferences apart from other runs;
        // the finally block removes it even when an assertion fails.
        var dir = Path.Combine(Path.GetTempPath(), "ropefall-mylevels-" + Guid.NewGuid().ToString("N"));
        try
        {
            var prefs = new FilePreferences(dir, new Platform.Log.GameLog());
            // Progress starts at 2 and not at 0, so either a reset or an advance would show at the
            // end.
            prefs.SetInt(GameManager.UnlockedKey, 2);
            var store = new LevelStore(LevelStore.UserLevelsFolder(prefs)!, ShippedContentTests.ContentRoot, GameComponents.CreateRegistry());
            // The store's folder is derived from the same preferences the simulation gets, so the
            // menu finds the level saved here.
            Assert.NotNull(store.Save(LevelEditorTests.FirstCut().Document, LevelEditorTests.Win, null, out _));
            var sim = new Simulation(new SimulationOptions
            {
                ContentRoot = ShippedContentTests.ContentRoot, Registry = GameComponents.CreateRegistry(), Preferences = prefs,
                Services = s => s.Set<IAudioBackend>(new RecordingAudio()),
            });
            sim.Load("Menu");
            sim.RunSeconds(1.5);
            var select = sim.Get("/Canvas/LevelsPage").GetComponent<Ropefall.Game.ui.LevelSelect>()!;
            select.Object.SetActive(true);
            while (!select.OnMyLevels && select.Page < select.PageCount - 1) select.NextPage();
            // The loop above stops at the last page as well, so this tells arriving at the
            // player's levels from running out of pages.
            Assert.True(select.OnMyLevels);
            // The button shows the caption in lower case, while the level itself keeps "Swing
            // Out".
            var button = sim.Get("/Canvas/LevelsPage").GetComponentsInChildren<Platform.UI.UiButton>().First(b => b.Label == "swing out");
            Assert.Equal("Mine", button.Object.GetChild(0).GetComponent<Platform.UI.UiText>()!.Text);
            button.Click();
            Assert.True(sim.RunUntil(() => sim.Scene.Name == GameManager.GameSceneName, 15));
            sim.Step(2);
            Assert.Equal("Swing Out", Assert.Single(GameManager.instance!.allLevels).GetComponent<LevelInfo>()!.caption);
            double start = sim.Time.UnscaledTime;
            sim.Script.Add(LevelEditorTests.Win[0] with { Time = start + 3.1 });
            Assert.True(sim.RunUntil(() => GameManager.instance!.Result == "won", 30));
            Assert.Equal(2, prefs.GetInt(GameManager.UnlockedKey));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void F5_PlaysAnEditedPatrol_TheLionWalksItsPointsBackAndForth()
    {
        var editor = LevelEditorTests.FirstCut();
        var lion = editor.Place("lion", new System.Numerics.Vector3(6, 0, 0))!;
        // The first patrol point makes the lion's own place the other end, so the walk runs
        // between 6 and 4.
        editor.AddPatrolPoint(lion, new System.Numerics.Vector3(4, 0, 0));
        var sim = PlayFromTheEditor(editor);
        var walker = LevelData.instance!.Object.Find(lion)!.Transform;
        var xs = new List<float>();
        // Eighty samples of 0.05 seconds make four seconds. One way takes 2 / 1.6, or 1.25
        // seconds, so there and back needs 2.5 and fits with room to spare.
        for (int i = 0; i < 80; i++)
        {
            sim.RunSeconds(0.05);
            xs.Add(walker.WorldPosition.X);
        }
        // 1.6 a second over 2 each way: in four seconds it walks to the far point and back again.
        Assert.All(xs, x => Assert.InRange(x, 3.99f, 6.01f));
        // The far point must be reached after the first sample, and a sample near 6 must follow
        // it; a lion that stood still or stopped at the far end would fail. The index is -1 if it
        // was not reached.
        int far = xs.FindIndex(x => x < 4.01f);
        Assert.True(far > 0 && xs.Skip(far).Any(x => x > 5.99f), string.Join(" ", xs.Select(x => x.ToString("0.00"))));
    }

    [Fact]
    public void F5_HeroOnAChain_ALinkBreaks_TheHeroFallsWithItsHolderAtItsOwnWeight_AndWins()
    {
        var sim = PlayFromTheEditor(LevelEditorTests.HeroOnAChain());
        var holder = LevelData.instance!.Object.Find(LevelDocument.HolderName)!.GetComponent<Platform.Physics.PhysicsBody>()!;
        // Read before the break, so that it is the holder's own weight and not one changed by the
        // fall.
        float mass = holder.Mass;
        sim.Script.Add(LevelEditorTests.BreakTheChain[0] with { Time = sim.Time.UnscaledTime + 1 });
        // Both bodies must leave the kinematic state: the holder falls once a link breaks, and the
        // hero must fall as a body too and not hang in the air.
        Assert.True(sim.RunUntil(() => !holder.IsKinematic && holder.Object.Find("Hero")?.GetComponent<Platform.Physics.PhysicsBody>() is { IsKinematic: false }, 5));
        // A falling piece turns heavy to crush what it lands on; the hero's holder must not, or it
        // lies at the landed hero's feet like a boulder.
        Assert.Equal(mass, holder.Mass);
        Assert.True(sim.RunUntil(() => GameManager.instance!.Result == "won", 30));
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(800, 800)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void TheViewBetweenThePanels_ShowsTheSameLevel_AtAnyWindowShape(int width, int height)
    {
        // Where the reference window (1280 × 720) shows the view's left and right edges and its
        // middle, on the rope plane.
        var edges = new List<Vector3>();
        var sim = NewSimulation();
        sim.Load(EditorSession.SceneName);
        sim.Step(2);
        var cam = ViewCamera.FindMain(sim.Scene)!;
        // The view lies between x 262 and 980 in the reference window. Points 5 pixels inside each
        // edge and the middle, 621, are turned into world points halfway up the window.
        foreach (float x in new[] { 262f + 5, (262f + 980) / 2, 980f - 5 }) edges.Add(EditorPlayRecorder.OnRopePlane(cam, new Vector2(x, 360))!.Value);

        // The world points stay as they were found and only the window changes, so any shift on
        // the screen comes from how the camera adapts.
        sim.Loop.Input.ScreenSize = new Vector2(width, height);
        sim.Step(2);
        float scale = UiCanvas.ScaleFor(sim.Loop.Input.ScreenSize);
        // The side panels grow with the interface's scale: 262 on the left and 300 on the right,
        // which at 1280 wide and a scale of 1 gives back 980.
        float left = 262 * scale, right = width - 300 * scale;
        foreach (var world in edges)
        {
            var p = cam.WorldToScreenPoint(world);
            Assert.InRange(p.X, left, right);
            Assert.InRange(p.Y, 0, height);
        }
        // The middle stays in the middle of the view.
        Assert.InRange(cam.WorldToScreenPoint(edges[1]).X, (left + right) / 2 - 2, (left + right) / 2 + 2);
    }
}
