/*
 * Drives the level's buttons, the ad manager's timing and links, and the keyboard shortcuts
 * through a simulated run, then checks what was stored, shown, played or logged. A test builds a
 * LevelFixture, calls the manager in Gm or the AdManager, or feeds input to the simulation, and
 * steps frames before it reads the outcome. A scene load takes effect only when frames run, so
 * tests keep the old manager or scene and compare it with the current one afterwards. Ads, Audio,
 * Links and LogSink record the calls made, and Prefs holds what the game saved.
 */
using Ropefall.Game.level;
using Ropefall.Game.services;
using Ropefall.Platform.Preferences;

namespace Ropefall.Game.Tests.Levels;

public class ButtonAndAdTests
{
    [Fact]
    public void Skip_OnLevel6_Stores7_AndOpensTheGameSceneWithARewardedAd()
    {
        var f = new LevelFixture(unlocked: 6);
        Assert.Equal("Level6", f.ActiveLevel.Name);
        f.Gm.skiplevel();
        // The new unlock is stored inside the call itself, before a frame has run, so it does not
        // depend on the load succeeding.
        Assert.Equal(7, f.Prefs.GetInt(GameManager.UnlockedKey));
        Assert.Equal(1, f.Ads.Count("ShowRewarded"));
        // Loading the scene puts another manager into GameManager.instance, so a changed reference
        // after two frames shows that the load happened.
        var old = f.Gm;
        f.Sim.Step(2);
        Assert.NotSame(old, GameManager.instance);
    }

    [Fact]
    public void Retry_FromThePausePage_PlaysAtNormalSpeed_AndTheSameLevel()
    {
        var f = new LevelFixture(unlocked: 2);
        f.Gm.Pause_Page();
        Assert.Equal(0f, f.Sim.Loop.Time.Scale);
        Assert.True(f.Gm.Pasuepage!.ActiveSelf);
        f.Gm.RetryLevel();
        // Frames still step while the time scale is 0, which lets the load go through from a
        // paused game.
        f.Sim.Step(2);
        Assert.Equal(1f, f.Sim.Loop.Time.Scale);
        Assert.Equal("Level2", f.ActiveLevel.Name);
        Assert.Equal(1, f.Ads.Count("ShowInterstitial"));
    }

    [Theory]
    [InlineData("NextLevel")]
    [InlineData("skiplevel")]
    [InlineData("RetryLevel")]
    public void EveryWayIntoALevel_FromAPausedGame_StartsItAtNormalSpeed(string op)
    {
        var f = new LevelFixture(unlocked: 1);
        f.Gm.Pause_Page();
        Assert.Equal(0f, f.Sim.Loop.Time.Scale);
        var old = f.Gm;
        // The operation is run by its name, so each string above has to match an operation of the
        // manager exactly.
        f.Gm.CallOperation(op);
        f.Sim.Step(2);
        Assert.NotSame(old, GameManager.instance);
        Assert.Equal(1f, f.Sim.Loop.Time.Scale);
        // If the pause leaked into the new level, the scaled clock would stand still however long
        // the simulation ran.
        f.Sim.RunSeconds(0.5);
        Assert.True(f.Sim.Time.Time > 0.4); // scaled time runs
    }

    [Fact]
    public void NextLevel_HidesTheSecondWinEffect_AndAsksForTheInterstitial_BeforeTheSceneChanges()
    {
        var f = new LevelFixture(unlocked: 1);
        // Switched on by hand, so that finding it off below shows that NextLevel hid it.
        f.Gm.WinParticles2!.SetActive(true);
        var scene = f.Sim.Scene;
        f.Gm.NextLevel();
        Assert.Same(scene, f.Sim.Scene); // the load waits for the end of the frame
        Assert.False(f.Gm.WinParticles2.ActiveSelf);
        Assert.True(f.Gm.load_pg!.ActiveSelf);
        Assert.Equal(1, f.Ads.Count("ShowInterstitial"));
        Assert.True(Ropefall.Game.ui.UIPagesHandler.from_game);
        f.Sim.Step();
        Assert.NotSame(scene, f.Sim.Scene);
    }

    [Fact]
    public void PausePage_IsSilent_AndResumePlaysTheButtonSound()
    {
        var f = new LevelFixture(unlocked: 1);
        // Drops the calls recorded while the level started; what follows holds only the sounds of
        // pausing and resuming.
        f.Audio.Calls.Clear();
        f.Gm.Pause_Page();
        Assert.Empty(f.Audio.Calls);
        f.Gm.Resume();
        Assert.Equal(["oneshot button on Audio"], f.Audio.Calls);
        Assert.Equal(1f, f.Sim.Loop.Time.Scale);
        Assert.False(f.Gm.Pasuepage!.ActiveSelf);
    }

    [Fact]
    public void Launches_AreCounted_OncePerRun_AndNotByASecondAdManager()
    {
        // One preferences object shared by both fixtures plays the part of storage that outlives a
        // run.
        var prefs = new MemoryPreferences();
        var first = new LevelFixture(prefs: prefs);
        Assert.Equal(1, prefs.GetInt(AdManager.SessionKey));
        Assert.True(prefs.HasKey(AdManager.RateKey));
        Assert.Equal(0, prefs.GetInt(AdManager.RateKey));
        first.Gm.RetryLevel(); // the scene's second ad manager removes itself
        first.Sim.Step(3);
        Assert.Equal(1, prefs.GetInt(AdManager.SessionKey));
        _ = new LevelFixture(prefs: prefs); // the next launch
        Assert.Equal(2, prefs.GetInt(AdManager.SessionKey));
    }

    [Fact]
    public void TwoInterstitials1sApart_LeadToOneRequest_2sAfterTheFirst()
    {
        var f = new LevelFixture(unlocked: 1);
        var ads = AdManager.For(f.Sim.Loop)!;
        double t0 = f.Sim.Time.Time;
        ads.ShowInterstitial();
        f.Sim.RunSeconds(1.0);
        ads.ShowInterstitial();
        // The run ends 4.5 s after t0. A request for each call would come at about 2 s and 3 s, so
        // a second one would be seen here.
        f.Sim.RunSeconds(3.5);
        var requests = f.Ads.Calls.Where(c => c.Call == "RequestInterstitial").ToList();
        Assert.Single(requests);
        Assert.InRange(requests[0].Time - t0, 1.95, 2.1);
        // Both calls still count as shown; only the request that follows them is merged.
        Assert.Equal(2, f.Sim.LogSink.Entries.Count(e => e.Message == "Show Ad"));
    }

    [Fact]
    public void RateUs_Twice_OpensTheAppPageTwice_AndStores1()
    {
        var f = new LevelFixture(unlocked: 1);
        var ads = AdManager.For(f.Sim.Loop)!;
        ads.RateUS();
        ads.RateUS();
        // The stored value is a mark and not a count: it stays 1 after the second call, and it
        // does not keep the page from opening again.
        Assert.Equal(1, f.Prefs.GetInt(AdManager.RateKey));
        Assert.Equal(2, f.Links.Opened.Count);
        Assert.All(f.Links.Opened, a => Assert.Equal("https://play.google.com/store/apps/details?id=com.quillmoor.ropefall", a));
        f.Gm.Moregames();
        Assert.Equal("https://play.google.com/store/apps/developer?id=Quillmoor", f.Links.Opened[^1]);
    }

    /// <summary>
    /// The names break the form of a package name in different ways, such as a space, quotes, query
    /// characters, path segments or a single part with no dot. RateUS has to refuse them before it
    /// opens a link.
    /// </summary>
    [Theory]
    [InlineData("com.example app")]
    [InlineData("com.example\"; rm -rf ~; \"")]
    [InlineData("com.example&x=$(id)")]
    [InlineData("../../etc/passwd")]
    [InlineData("com.example/../../x")]
    [InlineData("")]
    [InlineData("single")]
    public void HostilePackageName_OpensNothing(string name)
    {
        var f = new LevelFixture(unlocked: 1);
        var ads = AdManager.For(f.Sim.Loop)!;
        ads.PackageName = name;
        ads.RateUS();
        Assert.Empty(f.Links.Opened);
        // A refused link leaves the mark at 0, so the player does not count as having rated.
        Assert.Equal(0, f.Prefs.GetInt(AdManager.RateKey));
        Assert.Contains(f.Sim.LogSink.Entries, e => e.Level == Platform.Log.LogLevel.Error && e.Message.StartsWith("rate link not opened"));
    }

    [Fact]
    public void Keyboard_EscPausesAndResumes_RRetries()
    {
        var f = new LevelFixture(unlocked: 1, start: false);
        f.Sim.AddScene(GameManager.GameSceneName + "K", _ => { });
        f.Sim.Load(GameManager.GameSceneName);
        // The component lives in the loaded scene, so it can be added only after Load.
        f.Sim.Scene.CreateObject("Keys").AddComponent<KeyboardShortcuts>();
        f.Sim.Step(2);
        // Taps are timed on the unscaled clock because the scaled one stops during a pause, and
        // the Esc that resumes would otherwise never come due.
        f.Sim.Script.Tap(f.Sim.Time.UnscaledTime + 0.01, Platform.Input.Key.Escape);
        f.Sim.Step(3);
        Assert.Equal(0f, f.Sim.Loop.Time.Scale);
        f.Sim.Script.Tap(f.Sim.Time.UnscaledTime + 0.01, Platform.Input.Key.Escape);
        f.Sim.Step(3);
        Assert.Equal(1f, f.Sim.Loop.Time.Scale);
        var gm = GameManager.instance;
        f.Sim.Script.Tap(f.Sim.Time.UnscaledTime + 0.01, Platform.Input.Key.R);
        f.Sim.Step(3);
        Assert.NotSame(gm, GameManager.instance);
    }

    [Fact]
    public void LeavingTheWindow_PausesTheLevel_AndComingBackDoesNotResumeIt()
    {
        var f = new LevelFixture(unlocked: 1, start: false);
        f.Sim.Load(GameManager.GameSceneName);
        f.Sim.Scene.CreateObject("Keys").AddComponent<KeyboardShortcuts>();
        f.Sim.Step(2);
        f.Sim.Loop.Input.FocusLost = true;
        f.Sim.Step(1);
        // Focus is back for three frames before the check, enough for an unwanted resume to show.
        f.Sim.Loop.Input.FocusLost = false;
        f.Sim.Step(3);
        Assert.True(f.Gm.Pasuepage!.ActiveSelf);
        Assert.Equal(0f, f.Sim.Loop.Time.Scale);
        f.Sim.Loop.Input.FocusLost = true; // leaving again while paused changes nothing
        f.Sim.Step(1);
        f.Sim.Loop.Input.FocusLost = false;
        f.Sim.Step(2);
        Assert.True(f.Gm.Pasuepage.ActiveSelf);
        f.Sim.Script.Tap(f.Sim.Time.UnscaledTime + 0.01, Platform.Input.Key.Escape);
        f.Sim.Step(3);
        Assert.Equal(1f, f.Sim.Loop.Time.Scale); // the player's Esc resumes it
    }
}
