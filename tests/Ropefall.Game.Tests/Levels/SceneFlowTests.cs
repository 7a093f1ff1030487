/*
 * Runs the splash, menu and loading scenes headlessly and checks what a player would see and hear
 * and what gets saved. SceneFlowTests loads the shipped scenes, either clicking through them from
 * the splash or opening the loading scene directly, while MenuComponentTests builds a small menu
 * scene in code. Step, RunSeconds and RunUntil advance the simulated clock, so each assertion
 * belongs to the moment the calls before it have reached. LoadingPage.SceneToLoad is static and
 * outlives a Simulation, so a test that opens the loading scene directly sets it before Load.
 */
using Ropefall.Game.level;
using Ropefall.Game.Tests.Content;
using Ropefall.Game.ui;
using Ropefall.Platform.Audio;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Preferences;
using Ropefall.Platform.UI;

namespace Ropefall.Game.Tests.Levels;

/// <summary>From the splash through the menu and the loading screen into the first level, by clicks.</summary>
public class SceneFlowTests
{
    /// <summary>
    /// Lays out the UI first so that ScreenRect is current, then scripts the pointer slightly ahead
    /// of the clock and runs past the release. At time 3.00 the move comes at 3.02, the press at
    /// 3.04 and the release at 3.08, and the run ends near 3.10.
    /// </summary>
    private static void Click(Simulation sim, string path)
    {
        var button = sim.Get(path).GetComponent<UiButton>()!;
        UiSystem.For(sim.Scene).Layout(sim.Loop.Input.ScreenSize);
        var c = button.ScreenRect.Center;
        double t = sim.Time.UnscaledTime + 0.02;
        sim.Script.Move(t, c.X, c.Y).Press(t + 0.02, c.X, c.Y).Release(t + 0.06, c.X, c.Y);
        sim.RunSeconds(0.1);
    }

    [Fact]
    public void Splash_Menu_Loading_Game()
    {
        var prefs = new MemoryPreferences();
        var audio = new RecordingAudio();
        var sim = new Simulation(new SimulationOptions
        {
            ContentRoot = ShippedContentTests.ContentRoot, Registry = GameComponents.CreateRegistry(), Preferences = prefs,
            Services = s => s.Set<IAudioBackend>(audio),
        });
        sim.Load(sim.Loop.Scenes.BuildList[0]);
        Assert.Equal("Splash", sim.Scene.Name);
        // The two runs bracket the change of scene: still the splash after 2.9 s, the menu by 3.1
        // s.
        sim.RunSeconds(2.9);
        Assert.Equal("Splash", sim.Scene.Name);
        sim.RunSeconds(0.2);
        Assert.Equal("Menu", sim.Scene.Name);
        sim.RunSeconds(1.5); // the entrance animation
        Assert.Equal(1, prefs.GetInt(GameManager.UnlockedKey));
        Assert.Contains("play music_menu loop on MenuMusic", audio.Calls);
        Assert.Equal(1, prefs.GetInt("sessioncount"));

        Click(sim, "/Canvas/MainMenu/Play");
        Assert.True(sim.Get("/Canvas/ReadyPage").ActiveSelf);
        sim.RunSeconds(0.6);
        Click(sim, "/Canvas/ReadyPage/Go");
        // Go names the target scene, but the loading scene comes first and is still showing three
        // seconds later, with the sound muted.
        Assert.Equal("InGame_new", LoadingPage.SceneToLoad);
        sim.RunSeconds(3.0);
        Assert.Equal("2loading", sim.Scene.Name);
        Assert.Equal(0f, audio.ListenerVolume);
        Assert.True(sim.RunUntil(() => sim.Scene.Name == "InGame_new", 5));
        sim.Step(2);
        Assert.Equal(1f, audio.ListenerVolume);
        Assert.Contains("stop MenuMusic", audio.Calls); // one track at a time: the game's music takes over
        Assert.Equal("play music_ingame loop on GameMusic", audio.Calls.Last(c => c.StartsWith("play ")));
        Assert.StartsWith("Level 1 · ", sim.Get("/Canvas/LevelCaption").GetComponent<Ropefall.Platform.UI.UiText>()!.Text);
        // Single throws unless exactly one level is active, so this also proves that the other
        // levels are off.
        Assert.Equal("Level1", GameManager.instance!.allLevels.Single(l => l.ActiveSelf).Name);
        Assert.Equal(1, prefs.GetInt("sessioncount")); // one launch, though every scene holds an ad manager
    }

    [Fact]
    public void LoadingScreen_AnimatesItsWait_AndItsBarGrowsOverTheFramesOfTheLoad()
    {
        var sim = new Simulation(new SimulationOptions
        {
            ContentRoot = ShippedContentTests.ContentRoot, Registry = GameComponents.CreateRegistry(),
            Services = s => s.Set<IAudioBackend>(new RecordingAudio()),
        });
        LoadingPage.SceneToLoad = GameManager.GameSceneName;
        sim.Load("2loading");
        sim.Step();
        var page = sim.FindFirst<LoadingPage>()!;
        float carStart = page.CarObj!.Transform.WorldPosition.X;
        var captions = new HashSet<string>();
        // Samples the caption after every frame, since each one shows only briefly; the set drops
        // repeats and ignores their order.
        while (sim.Time.UnscaledTime < 1.9) { sim.Step(); captions.Add(page.txt_Loading1!.Text); }
        Assert.Superset(new HashSet<string> { "Loading.", "Loading..", "Loading...", "Loading" }, captions);
        Assert.True(page.CarObj.Transform.WorldPosition.X - carStart > 100, "the car drives during the wait");
        var fills = new List<float>();
        // The 6 s limit ends the loop if the load never finishes, and the scene check below then
        // fails. The page reference is kept, so the step that changes the scene still adds a last
        // fill value.
        while (sim.Scene.Name == "2loading" && sim.Time.UnscaledTime < 6) { sim.Step(); fills.Add(page._ProgressBarSlider!.FillAmount); }
        Assert.Equal(GameManager.GameSceneName, sim.Scene.Name);
        // Drops the empty bar of the wait and repeated values: 0, 0, 0.1, 0.1, 0.4 becomes 0.1,
        // 0.4.
        var moving = fills.SkipWhile(f => f == 0).Distinct().ToList();
        Assert.True(moving.Count >= 6, $"the bar moved through {moving.Count} values: {string.Join(", ", moving)}");
        Assert.Equal(moving.OrderBy(f => f), moving); // it only grows
        Assert.Equal(1f, moving[^1], 3);
    }

    /// <summary>
    /// Caption and bar both show progress plus 0.1: 0.5 gives 60 % and a fill of 0.6, and 0.9
    /// already fills the bar.
    /// </summary>
    [Theory]
    [InlineData(0f, "Loading 10 %", 0.1f)]
    [InlineData(0.5f, "Loading 60 %", 0.6f)]
    [InlineData(0.9f, "Loading 100 %", 1f)]
    public void LoadingBar_ShowsProgressPlusATenth(float progress, string caption, float fill)
    {
        var sim = new Simulation(new SimulationOptions { ContentRoot = ShippedContentTests.ContentRoot, Registry = GameComponents.CreateRegistry() });
        LoadingPage.SceneToLoad = "";
        sim.Load("2loading");
        sim.Step();
        var page = sim.FindFirst<LoadingPage>()!;
        page.ShowProgress(progress);
        Assert.Equal(caption, page.txt_Loading1!.Text);
        Assert.Equal(fill, page._ProgressBarSlider!.FillAmount, 4);
        sim.RunSeconds(3);
        Assert.Equal("2loading", sim.Scene.Name); // nothing to load: it stays
    }
}

public class MenuComponentTests
{
    [Fact]
    public void MenuEntrance_StaggersItsGroups_AndAFirstStartCreatesTheSave()
    {
        var prefs = new MemoryPreferences();
        var sim = new Simulation(new SimulationOptions { Registry = GameComponents.CreateRegistry(), Preferences = prefs }) { FrameDelta = 0.02f };
        Ropefall.Platform.Scenes.SceneObject[] grown = null!;
        Ropefall.Platform.Scenes.SceneObject[] risers = null!;
        sim.Build(s =>
        {
            var menu = new Ropefall.Platform.Scenes.SceneObject("Menu");
            var h = menu.AddComponent<MenuHandler>();
            grown = Enumerable.Range(0, 3).Select(i => s.CreateObject("G" + i)).ToArray();
            risers = Enumerable.Range(0, 2).Select(i => s.CreateObject("R" + i)).ToArray();
            risers[1].AddComponent<Ropefall.Platform.UI.UiButton>(); // a UI element: its y grows downwards
            h.scaleXX = grown;
            h.Move_DY = risers;
            menu.AddComponent<MenuPage>();
            // The menu object joins the scene last, once scaleXX and Move_DY are filled, so its
            // components never start there with empty groups.
            s.Add(menu);
        });
        sim.Step();
        Assert.Equal(1, prefs.GetInt(GameManager.UnlockedKey));
        // With the first step about 0.32 s have passed: the first element has left its starting
        // scale of 0.1, the third has not.
        sim.RunSeconds(0.3); // the third element's growth starts at 0.4 s
        Assert.Equal(new System.Numerics.Vector3(0.1f), grown[2].Transform.LocalScale);
        Assert.NotEqual(new System.Numerics.Vector3(0.1f), grown[0].Transform.LocalScale);
        Assert.Equal(-1000f, risers[0].Transform.WorldPosition.Y, 0); // a world object rises from below (y up)
        Assert.Equal(1000f, risers[1].Transform.WorldPosition.Y, 0);  // a UI element from below the screen (y down), at 1.2 s
        // Now at about 1.82 s, so the riser that set off at 1.2 s must have arrived at y 0.
        sim.RunSeconds(1.5);
        Assert.Equal(0f, risers[1].Transform.WorldPosition.Y, 2);
        prefs.SetInt(GameManager.UnlockedKey, 3);
        // A second simulation on the same preferences acts as a later launch: the saved 3 must not
        // fall back to the first start's 1.
        new Simulation(new SimulationOptions { Registry = GameComponents.CreateRegistry(), Preferences = prefs }).Build(s => s.CreateObject("M").AddComponent<MenuPage>());
        Assert.Equal(3, prefs.GetInt(GameManager.UnlockedKey));
    }
}
