/*
 * Plays the shipped scenes through scripted input: clicks and key taps are queued a few hundredths
 * of a second ahead and simulated time is then run past them. Open starts a scene with its own
 * save and recorders, and WinLevel1 builds on it to reach the result page. Click finds an object's
 * centre on the screen and passes it to ClickAt. GameManager.instance follows the latest run and
 * is replaced when the scene reloads, so tests read it again after a retry. Two tests do without
 * the shipped scenes: one builds a level select in code, the other calls DeathCause directly.
 */
using Ropefall.Game.hero;
using Ropefall.Game.level;
using Ropefall.Game.services;
using Ropefall.Game.Tests.Content;
using Ropefall.Game.ui;
using Ropefall.Platform.Audio;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Input;
using Ropefall.Platform.Preferences;
using Ropefall.Platform.Scenes;
using Ropefall.Platform.UI;
using Ropefall.Platform.Window;

namespace Ropefall.Game.Tests.Levels;

/// <summary>The player's road through the real scenes, by clicks and keys: result pages, the
/// level select, the ending, the way back to the menu and the settings.</summary>
public class PlayerRoadTests
{
    /// <summary>
    /// Keeps the recorders beside the simulation they were given to, so a test can read the sounds
    /// and window calls without asking the services for them.
    /// </summary>
    private sealed record Run(Simulation Sim, IPreferences Prefs, RecordingAudio Audio, RecordingWindow Window);

    /// <summary>
    /// The unlocked number is written even into a store passed in, so reusing a store keeps its
    /// other keys but resets progress. A null level leaves the choice to the save.
    /// </summary>
    private static Run Open(string scene, int unlocked, ScriptedInput? script = null, IPreferences? prefs = null, int? level = null)
    {
        prefs ??= new MemoryPreferences();
        prefs.SetInt(GameManager.UnlockedKey, unlocked);
        var audio = new RecordingAudio();
        var window = new RecordingWindow();
        var sim = new Simulation(new SimulationOptions
        {
            ContentRoot = ShippedContentTests.ContentRoot,
            Registry = GameComponents.CreateRegistry(),
            Preferences = prefs,
            Script = script,
            Services = s => s.Set<IAudioBackend>(audio).Set<IAppWindow>(window),
        });
        // Has to stand between the constructor, which makes the loop that owns the slot, and Load,
        // whose level start reads it.
        GameSession.LevelOverride = level; // the new loop's own slot
        sim.Load(scene);
        sim.Step(2);
        return new Run(sim, prefs, audio, window);
    }

    /// <summary>
    /// The file stem comes from the level's number in the game, so the tests assume nothing about
    /// how level files are named. The kind is "solution" or "losing".
    /// </summary>
    private static ScriptedInput Script(int level, string kind) =>
        ScriptedInput.FromFile(Path.Combine(ShippedContentTests.ContentRoot, "levels", $"{LevelChecker.LevelFileStem(ShippedContentTests.ContentRoot, level)}.{kind}.json"));

    /// <summary>
    /// Each read opens a whole game scene just to count its levels, which also makes that scene the
    /// current run. Read it before opening the run under test, not after.
    /// </summary>
    private static int LevelCount => LevelCatalog.Count(Open(GameManager.GameSceneName, 1).Sim.Loop);

    private static void Click(Simulation sim, string path) => ClickAt(sim, Centre(sim, path));

    private static System.Numerics.Vector2 Centre(Simulation sim, string path)
    {
        // Laid out afresh first, because a page that has just opened or is still moving may not
        // have an up-to-date rectangle.
        UiSystem.For(sim.Scene).Layout(sim.Loop.Input.ScreenSize);
        return sim.Get(path).GetComponent<UiElement>()!.ScreenRect.Center;
    }

    private static void ClickAt(Simulation sim, System.Numerics.Vector2 c)
    {
        // Unscaled time keeps clicks working while the game is paused at scale 0. From a time of
        // 5.00 the pointer moves at 5.02, presses at 5.04 and releases at 5.10, and the run ends
        // at 5.12, so the whole click is over on return.
        double t = sim.Time.UnscaledTime + 0.02;
        sim.Script.Move(t, c.X, c.Y).Press(t + 0.02, c.X, c.Y).Release(t + 0.08, c.X, c.Y);
        sim.RunSeconds(0.12);
    }

    private static void Tap(Simulation sim, Key key)
    {
        // Queued slightly ahead, so that the event still lies in the future when the run begins,
        // and on unscaled time as for clicks.
        sim.Script.Tap(sim.Time.UnscaledTime + 0.02, key);
        sim.RunSeconds(0.1);
    }

    private static Run WinLevel1(int unlocked)
    {
        // The override forces level 1 whatever the save says, so a caller can pass unlocked: 3 to
        // win an old level again.
        var run = Open(GameManager.GameSceneName, unlocked, Script(1, "solution"), level: 1);
        Assert.True(run.Sim.RunUntil(() => GameManager.instance!.levelCompletePage!.ActiveSelf, 30), "level 1 was not won");
        // Gives the page time to finish opening, so that its buttons are in place for a click.
        run.Sim.RunSeconds(1);
        return run;
    }

    [Fact]
    public void CompletePage_RetryAndR_ReplayTheLevelJustWon_AndOffersNoSkip()
    {
        var run = WinLevel1(unlocked: 1);
        var gm = GameManager.instance!;
        Assert.Equal(2, run.Prefs.GetInt(GameManager.UnlockedKey));
        Assert.Null(gm.levelCompletePage!.Find("Skip"));
        // The pause button is inert over the page: no pause, no frozen next level.
        Click(run.Sim, "/Canvas/PauseButton");
        Assert.Equal(1f, run.Sim.Loop.Time.Scale);
        Assert.False(gm.Pasuepage!.ActiveSelf);
        Click(run.Sim, "/Canvas/LevelCompletePage/Retry");
        run.Sim.Step(2);
        // A new manager object proves that the scene was really loaded again. The level is 1
        // although the save already says 2, so the retry goes by the level played.
        Assert.NotSame(gm, GameManager.instance);
        Assert.Equal(1, GameManager.instance!.PlayedLevel);
        Assert.Equal(2, run.Prefs.GetInt(GameManager.UnlockedKey));
        Assert.Equal(1f, run.Sim.Loop.Time.Scale);
    }

    [Fact]
    public void RKey_OnTheCompletePage_ReplaysTheLevel_AndNextGoesOnFromTheLevelPlayed()
    {
        var run = WinLevel1(unlocked: 3); // an old level won again
        Assert.Equal(3, run.Prefs.GetInt(GameManager.UnlockedKey)); // progress never goes backwards
        var gm = GameManager.instance!;
        Tap(run.Sim, Key.R);
        run.Sim.Step(2);
        Assert.NotSame(gm, GameManager.instance);
        Assert.Equal(1, GameManager.instance!.PlayedLevel);
        // Next after an old level: the one after it, not the furthest one.
        GameManager.instance.NextLevel();
        // With the save at 3, going on by progress would open level 3; the expected 2 is the level
        // played plus one.
        run.Sim.Step(3);
        Assert.Equal(2, GameManager.instance!.PlayedLevel);
    }

    [Fact]
    public void PausePage_MenuButton_GoesHomeAtNormalSpeed()
    {
        var run = Open(GameManager.GameSceneName, unlocked: 2);
        // Escape stops scaled time, so everything up to the return to the menu depends on input
        // and page motion running on real time.
        Tap(run.Sim, Key.Escape);
        Assert.Equal(0f, run.Sim.Loop.Time.Scale);
        Assert.True(GameManager.instance!.Pasuepage!.ActiveSelf);
        run.Sim.RunSeconds(0.6); // the page pops in on real time
        Click(run.Sim, "/Canvas/PausePage/Menu");
        run.Sim.Step(2);
        Assert.Equal("Menu", run.Sim.Scene.Name);
        Assert.Equal(1f, run.Sim.Loop.Time.Scale);
        Assert.True(run.Sim.Get("/Canvas/ReadyPage").ActiveSelf); // from_game opens the play page
    }

    [Fact]
    public void AfterTheLastLevel_TheEndingShows_AndLeadsToTheLevelSelect_WithEveryLevelWon()
    {
        // Taken before Open, since counting starts a run of its own that would otherwise replace
        // this one.
        int last = LevelCount;
        var run = Open(GameManager.GameSceneName, unlocked: last, Script(last, "solution"), level: last);
        var gm = GameManager.instance!;
        Assert.True(run.Sim.RunUntil(() => gm.endingPage!.ActiveSelf, 40), "no ending after the last level");
        Assert.False(gm.levelCompletePage!.ActiveSelf);
        // One more than the number of levels is a valid save: it means that the last level is won
        // too.
        Assert.Equal(last + 1, run.Prefs.GetInt(GameManager.UnlockedKey));
        run.Sim.RunSeconds(1);
        Click(run.Sim, "/Canvas/EndingPage/Levels");
        run.Sim.Step(2);
        Assert.Equal("Menu", run.Sim.Scene.Name);
        run.Sim.RunSeconds(1);
        var select = run.Sim.Get("/Canvas/LevelsPage").GetComponent<LevelSelect>()!;
        Assert.True(select.Object.ActiveSelf);
        // It opens on the page of the level after the last; the levels before it are pages back.
        for (int n = last; n >= 1; n--)
        {
            while (select.ButtonOf(n) is null && select.Page > 0) select.PreviousPage();
            // The search stops at page 0 even if the button was never found. The ?. then yields
            // null and the comparison fails, instead of the loop running for ever.
            Assert.Equal(LevelSelect.Won, select.ButtonOf(n)?.Object.GetChild(0).GetComponent<UiText>()!.Text);
        }
        // Looking through the pages must leave the progress as it was.
        Assert.Equal(last + 1, run.Prefs.GetInt(GameManager.UnlockedKey));
    }

    [Fact]
    public void LevelSelect_ShowsEveryLevel_OpensAWonOne_AndALockedOneOnlyShakes()
    {
        var run = Open("Menu", unlocked: 2);
        run.Sim.RunSeconds(1.5);
        Click(run.Sim, "/Canvas/MainMenu/Play");
        run.Sim.RunSeconds(0.6);
        // A click on the blank of the page in front does not reach the button behind it.
        Click(run.Sim, "/Canvas/ReadyPage/Levels");
        run.Sim.RunSeconds(0.6);
        var select = run.Sim.Get("/Canvas/LevelsPage").GetComponent<LevelSelect>()!;
        int count = LevelCatalog.Count(run.Sim.Loop);
        Assert.True(count >= 4);
        // The mark is the text on the button's first child. With 2 unlocked, level 1 is won, 2 is
        // next and 3 is locked.
        string Mark(int n) => select.ButtonOf(n)!.Object.GetChild(0).GetComponent<UiText>()!.Text;
        Assert.Equal([LevelSelect.Won, LevelSelect.Next, LevelSelect.Locked], new[] { Mark(1), Mark(2), Mark(3) });
        // Only the page shown has buttons, so the number found is the page size or, if there are
        // fewer, the number of levels.
        Assert.Equal(Math.Min(count, select.perPage), Enumerable.Range(1, count).Count(n => select.ButtonOf(n) is not null));

        var locked = select.ButtonOf(3)!;
        var at = Centre(run.Sim, locked.Object.Path);
        // Queued by hand because Click would run 0.12 s before returning and miss the start of the
        // shake. The loop then steps single frames and keeps the widest offset, since the position
        // swings and any one frame could be near 0.
        double t = run.Sim.Time.UnscaledTime + 0.02;
        run.Sim.Script.Press(t, at.X, at.Y).Release(t + 0.05, at.X, at.Y);
        float widest = 0;
        for (int i = 0; i < 20; i++) { run.Sim.Step(); widest = MathF.Max(widest, MathF.Abs(locked.Object.Transform.LocalPosition.X)); }
        Assert.True(widest > 2, "a locked level shakes");
        // Long enough for a scene change to have happened if the locked level had opened one. The
        // button must also have come back to exactly 0.
        run.Sim.RunSeconds(4);
        Assert.Equal("Menu", run.Sim.Scene.Name);
        Assert.Equal(0f, locked.Object.Transform.LocalPosition.X);

        Click(run.Sim, select.ButtonOf(1)!.Object.Path);
        // Waits for the scene by name, since the change does not have to come on the next frame.
        Assert.True(run.Sim.RunUntil(() => run.Sim.Scene.Name == GameManager.GameSceneName, 10));
        run.Sim.Step(2);
        Assert.Equal(1, GameManager.instance!.PlayedLevel);
        Assert.Equal(2, run.Prefs.GetInt(GameManager.UnlockedKey));
        Assert.Equal(GameManager.instance.allLevels.Length, count); // the select counted the game's levels
    }

    [Fact]
    public void LevelSelect_PagesThroughManyLevels_AndOpensOnThePageOfTheNextLevel()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(GameManager.UnlockedKey, 14);
        var sim = new Simulation(new SimulationOptions { Registry = GameComponents.CreateRegistry(), Preferences = prefs });
        GameManager.levelsInGame = 23; // a game scene built in code: the count of the last one that ran
        // Assigned inside the build callback below, and used only after Build has run it.
        LevelSelect select = null!;
        sim.Build(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            var page = new SceneObject("Page");
            // Kept inactive while its fields are wired up, so that switching it on below is the
            // moment at which the select opens and picks its page.
            page.SetActive(false);
            page.SetParent(canvas, false);
            var grid = new SceneObject("Grid");
            grid.SetParent(page, false);
            select = page.AddComponent<LevelSelect>();
            select.grid = grid;
            var prev = new SceneObject("Prev");
            prev.SetParent(page, false);
            select.prevPage = prev.AddComponent<UiButton>();
            var next = new SceneObject("Next");
            next.SetParent(page, false);
            select.nextPage = next.AddComponent<UiButton>();
            var text = new SceneObject("PageText");
            text.SetParent(page, false);
            select.pageText = text.AddComponent<UiText>();
        });
        select.Object.SetActive(true);
        sim.Step();
        // Pages count from 0 and hold ten levels: 14 falls in 11 to 20, which is page 1, shown as
        // "Page 2 of 3". The 23 levels need three pages, and level 10 has no button here.
        Assert.Equal((1, 3), (select.Page, select.PageCount));
        Assert.Equal("Page 2 of 3", select.pageText!.Text);
        Assert.Null(select.ButtonOf(10));
        Assert.Equal("14", select.ButtonOf(14)!.Label);
        select.NextPage();
        // Of the numbers 21 to 25 only 21, 22 and 23 exist, so the last page has three buttons and
        // nothing to go on to.
        Assert.Equal(3, Enumerable.Range(21, 5).Count(n => select.ButtonOf(n) is not null));
        Assert.False(select.nextPage!.Interactable);
        // One call more than there are pages to go back: 2, 1, 0, and the third must stay at 0
        // instead of going below it.
        select.PreviousPage();
        select.PreviousPage();
        select.PreviousPage();
        Assert.Equal(0, select.Page);
        Assert.False(select.prevPage!.Interactable);
    }

    [Fact]
    public void Settings_ApplyAtOnce_AndAreKeptForTheNextRun()
    {
        var run = Open("Menu", unlocked: 1);
        run.Sim.RunSeconds(1.5);
        Click(run.Sim, "/Canvas/MainMenu/Settings");
        run.Sim.RunSeconds(0.6);
        Click(run.Sim, "/Canvas/SettingsPage/MusicDown");
        Click(run.Sim, "/Canvas/SettingsPage/MusicDown");
        // Ten clicks of 10 % take the sound from full to 0 and two more must change nothing. The
        // one click up then gives 10 %; without the stop at 0 it would end below zero.
        for (int i = 0; i < 12; i++) Click(run.Sim, "/Canvas/SettingsPage/SoundDown");
        Click(run.Sim, "/Canvas/SettingsPage/SoundUp");
        Click(run.Sim, "/Canvas/SettingsPage/Fullscreen");
        Assert.Equal(0.8f, run.Audio.GetBusVolume(SoundBus.Music), 3);
        Assert.Equal(0.1f, run.Audio.GetBusVolume(SoundBus.Sound), 3);
        Assert.True(run.Window.Fullscreen);
        Assert.Equal("80 %", run.Sim.Get("/Canvas/SettingsPage/MusicValue").GetComponent<UiText>()!.Text);
        Assert.Equal("On", run.Sim.Get("/Canvas/SettingsPage/Fullscreen").GetComponent<UiButton>()!.Label);
        // The store holds whole percents, and 1 for fullscreen, while the bus takes fractions: 80
        // is saved for a volume of 0.8.
        Assert.Equal((80, 10, 1), (run.Prefs.GetInt(GameSettings.MusicKey), run.Prefs.GetInt(GameSettings.SoundKey), run.Prefs.GetInt(GameSettings.FullscreenKey)));
        // The menu music plays on the music bus; the next run starts with the same volumes.
        var next = Open("Menu", unlocked: 1, prefs: run.Prefs);
        Assert.Equal(0.8f, next.Audio.GetBusVolume(SoundBus.Music), 3);
        Assert.Equal(0.1f, next.Audio.GetBusVolume(SoundBus.Sound), 3);
        Assert.Equal(SoundBus.Music, AudioManager.instance!.Menusound!.Bus);
    }

    [Fact]
    public void MenuQuit_ClosesTheProgram()
    {
        var run = Open("Menu", unlocked: 1);
        run.Sim.RunSeconds(1.5);
        Click(run.Sim, "/Canvas/MainMenu/Quit");
        Assert.True(run.Window.QuitRequested);
    }

    [Fact]
    public void FailPage_SaysWhatKilledTheHero()
    {
        var run = Open(GameManager.GameSceneName, unlocked: 1, Script(1, "losing"), level: 1);
        var gm = GameManager.instance!;
        Assert.True(run.Sim.RunUntil(() => gm.levelFailPage!.ActiveSelf, 30));
        var said = run.Sim.Get("/Canvas/LevelFailPage/Reason").GetComponent<UiText>()!.Text;
        Assert.Equal(CharacterController.instance!.deathCause, said);
        // Without this the comparison above would also pass if the page and the hero both had only
        // the fallback text.
        Assert.NotEqual(DeathCause.Unknown, said);
    }

    /// <summary>
    /// The first six cases are decided by the tag alone, the lion by its parent's controller and
    /// the dragon by its layer, with no useful tag. Ground is no killer and gives the fallback.
    /// </summary>
    [Theory]
    [InlineData("Spike", null, "Spiked")]
    [InlineData("water", null, "Drowned")]
    [InlineData("fire", null, "Burnt")]
    [InlineData("Bullet", null, "Shot")]
    [InlineData("Barrels", null, "Blown up by a barrel")]
    [InlineData("WaterGapFill", null, "Fell in the gap")]
    [InlineData("DeadTrigger", "lion", "Eaten by the lion")]
    [InlineData("Untagged", "dragon", "Caught by the dragon")]
    [InlineData("Ground", null, DeathCause.Unknown)]
    public void DeathCause_NamesTheRuleThatKilled(string tag, string? who, string expected)
    {
        // The layer is passed to Of as an argument, so the number only has to agree with the one
        // set on the killer.
        const int dragonLayer = 9;
        var killer = new SceneObject("Killer") { Tag = tag };
        if (who == "dragon") killer.Layer = dragonLayer;
        if (who == "lion")
        {
            var lion = new SceneObject("Lion");
            lion.AddComponent<Ropefall.Game.enemies.AiController>().aitype = Ropefall.Game.enemies.aiTypeEnum.animal;
            // The controller sits on the parent and the killer is a plain child, so the lion is
            // found only if the search goes up from the object that was touched.
            killer.SetParent(lion, false);
        }
        Assert.Equal(expected, DeathCause.Of(killer, dragonLayer));
    }
}
