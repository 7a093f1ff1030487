/*
 * Follows a level from its start through win, death, retry and a level override, on the small
 * scene that LevelFixture builds. Tests that play a level wait 1.2 s for the set-up, release the
 * hero, run until it arrives or a page shows, and then step across a deadline. What they check is
 * the pages, the save, the log and the recorded audio calls. The delays are simulated seconds, so
 * the narrow margins around a deadline do not depend on the speed of the machine.
 */
using Ropefall.Game.hero;
using Ropefall.Game.level;
using Ropefall.Platform.Preferences;

namespace Ropefall.Game.Tests.Levels;

public class LevelFlowTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    public void LevelStart_ShowsThatLevelAlone_AndTheModelOfItsNumber(int level, int model)
    {
        var f = new LevelFixture(unlocked: level);
        Assert.Equal("Level" + level, f.ActiveLevel.Name);
        Assert.Equal(model, f.Gm.currentCharNum);
        Assert.Equal(["Model" + model], f.Hero.allChars.Where(m => m.ActiveSelf).Select(m => m.Name));
        Assert.Same(f.Hero, f.Gm.mainCharControllerObj);
        // The level start logs the bare model number at error level, and this pins both the text
        // and that level.
        Assert.Contains(f.Sim.LogSink.Entries, e => e.Level == Platform.Log.LogLevel.Error && e.Message == model.ToString());
    }

    [Fact]
    public void LevelFive_DrawsItsModel_FromTheSeededSource()
    {
        // The seeds are fixed at 1 to 12, so the check for more than one model gives the same
        // answer in every run. The last assertion builds two separate fixtures from seed 7 to show
        // that the draw depends on the seed alone.
        var drawn = Enumerable.Range(1, 12).Select(seed => new LevelFixture(unlocked: 5, seed: (ulong)seed).Gm.currentCharNum).ToList();
        Assert.All(drawn, m => Assert.InRange(m, 1, 4));
        Assert.True(drawn.Distinct().Count() > 1, "every seed drew the same model");
        Assert.Equal(new LevelFixture(unlocked: 5, seed: 7).Gm.currentCharNum, new LevelFixture(unlocked: 5, seed: 7).Gm.currentCharNum);
    }

    /// <summary>
    /// The three cases are no stored number, one below the range and one above the six levels.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(99, 1)]
    public void LevelNumberOutOfRange_OpensLevelOne(int? unlocked, int opened)
    {
        var f = new LevelFixture(unlocked: unlocked);
        Assert.Equal("Level" + opened, f.ActiveLevel.Name);
        Assert.Equal(opened, GameManager.currentLevel);
    }

    [Fact]
    public void FixedLevel3_StoresFourAfterAWin_AndTheTimelineHolds()
    {
        // The save says 2 and the fixed level 3, so a stored 4 shows that the win counts from the
        // level played and not from the save.
        var f = new LevelFixture(unlocked: 2, fixedLevel: 3);
        Assert.Equal("Level3", f.ActiveLevel.Name);
        f.Sim.RunSeconds(1.2); // set-up: the level's path
        f.Release();
        Assert.True(f.Sim.RunUntil(() => f.Hero.myPlayerState == PlayerState.reachDestination, 20));
        Assert.Contains("Show LevelComplete", f.Sim.LogSink.Messages);
        Assert.True(f.Gm.WinParticles!.ActiveSelf);
        Assert.Equal(4, f.Prefs.GetInt(GameManager.UnlockedKey));
        Assert.Same(f.Gm.allLevels[2].Find("Ship"), f.Hero.Object.Parent);
        // Times from the arrival: at 1.95 s there is no page, at 2.05 s it is up, at 2.25 s both
        // particle objects are off and at 3.05 s the second is on.
        f.Sim.RunSeconds(1.95);
        Assert.False(f.Gm.levelCompletePage!.ActiveSelf);
        f.Sim.RunSeconds(0.1);
        Assert.True(f.Gm.levelCompletePage.ActiveSelf);
        Assert.Equal("Level 3", f.Gm.lvlNumTxt!.Text);
        Assert.True(f.Gm.WinParticles.ActiveSelf);
        f.Sim.RunSeconds(0.2);
        Assert.False(f.Gm.WinParticles.ActiveSelf);
        Assert.False(f.Gm.WinParticles2!.ActiveSelf);
        f.Sim.RunSeconds(0.8);
        Assert.True(f.Gm.WinParticles2.ActiveSelf);
        Assert.Contains(f.Audio.Calls, c => c.StartsWith("oneshot level_complete"));
        Assert.Contains("stop GameMusic", f.Audio.Calls);
    }

    [Fact]
    public void DeathWithin2sOfTheArrival_CancelsTheCompletePage_KeepsTheWin_AndShowsFailure()
    {
        var f = new LevelFixture(unlocked: 2);
        f.Sim.RunSeconds(1.2);
        f.Release();
        Assert.True(f.Sim.RunUntil(() => f.Hero.myPlayerState == PlayerState.reachDestination, 20));
        // Death comes 1 s after the arrival. The look at 2.5 s is past the 2 s at which the
        // complete page was due, and the last one, at 4.1 s, is 3.1 s after the death, just past
        // the failure delay of 3 s.
        f.Sim.RunSeconds(1.0);
        f.Hero.PlayerDead(false);
        f.Sim.RunSeconds(1.5);
        Assert.False(f.Gm.levelCompletePage!.ActiveSelf);
        Assert.Equal(3, f.Prefs.GetInt(GameManager.UnlockedKey));
        f.Sim.RunSeconds(1.6);
        Assert.True(f.Gm.levelFailPage!.ActiveSelf);
    }

    [Fact]
    public void DeathAfterTheCompletePageShows_PutsNoFailureOverIt()
    {
        var f = new LevelFixture(unlocked: 1);
        f.Sim.RunSeconds(1.2);
        f.Release();
        Assert.True(f.Sim.RunUntil(() => f.Gm.levelCompletePage!.ActiveSelf, 20));
        // Cleared so that the check below sees only sounds made after the death; the 4 s that
        // follow outlast the failure delay.
        f.Audio.Calls.Clear();
        f.Hero.PlayerDead(false);
        f.Sim.RunSeconds(4);
        Assert.False(f.Gm.levelFailPage!.ActiveSelf);
        Assert.DoesNotContain(f.Audio.Calls, c => c.StartsWith("oneshot level_fail"));
        Assert.Equal("won", f.Gm.Result);
    }

    [Fact]
    public void AudioManager_SecondCopyRemovesItself_WithoutInterruptingTheMusic()
    {
        var f = new LevelFixture(unlocked: 1);
        var first = Ropefall.Game.services.AudioManager.instance!;
        Assert.True(first.Ingamesound!.IsPlaying);
        f.Gm.RetryLevel(); // the game scene, with its own audio manager, opens again
        f.Sim.Step(3);
        Assert.Same(first, Ropefall.Game.services.AudioManager.instance);
        // Inactive objects are searched too, so a second copy that was merely switched off would
        // be found. The first lives in the kept scene, which is why it outlasts the reload.
        Assert.Single(f.Sim.Loop.KeptScene.FindAll<Ropefall.Game.services.AudioManager>(includeInactive: true));
        Assert.Empty(f.Sim.Scene.FindAll<Ropefall.Game.services.AudioManager>(includeInactive: true));
        Assert.DoesNotContain("stop GameMusic", f.Audio.Calls);
        Assert.True(first.Ingamesound.IsPlaying);
    }
}

public class LevelOverrideTests
{
    [Fact]
    public void LevelAskedForOnTheCommandLine_IsPlayed_ReplayedByRetry_AndLeavesTheSaveAlone()
    {
        // The fixture is made first without loading, because the override belongs to the newest
        // loop and has to be there before the scene starts.
        var f = new LevelFixture(unlocked: 1, start: false);
        GameSession.LevelOverride = 3;
        f.Sim.Load(GameManager.GameSceneName);
        f.Sim.Step(2);
        Assert.Equal("Level3", f.ActiveLevel.Name);
        Assert.Equal(1, f.Prefs.GetInt(GameManager.UnlockedKey));
        // The level start uses the override up, so the retry below has to know the level from
        // somewhere other than this slot or the save.
        Assert.Null(GameSession.LevelOverride);
        f.Gm.RetryLevel(); // the level played, again; the save still says 1
        f.Sim.Step(3);
        Assert.Equal("Level3", f.ActiveLevel.Name);
        Assert.Equal(1, f.Prefs.GetInt(GameManager.UnlockedKey));
    }
}
