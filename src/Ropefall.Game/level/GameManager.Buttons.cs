using Ropefall.Game.services;
using Ropefall.Game.ui;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.level;

/// <summary>The operations behind the in-game buttons.</summary>
public sealed partial class GameManager
{
    public const string GameSceneName = "InGame_new";
    public const string LoadingSceneName = "2loading";

    /// <summary>The level after the one played (a replayed old level goes on to the one after it,
    /// not to the furthest level); after the last level, the ending page.</summary>
    [Operation]
    public void NextLevel()
    {
        if (IsLastLevel && endingPage is not null)
        {
            ShowEnding();
            return;
        }
        chosenLevel = _playedlevel + 1;
        AudioManager.Live(Loop)?.PlayButtonsound();
        UIPagesHandler.from_game = true;
        UIPagesHandler.lvlNum++;
        load_pg?.SetActive(true);
        WinParticles2?.SetActive(false);
        loadSet?.SetTrigger("TweenIn");
        Loop.Scenes.Load(GameSceneName);
        AdManager.For(Loop)?.ShowInterstitial();
    }

    /// <summary>The level just played, again, whatever the saved progress says.</summary>
    [Operation]
    public void RetryLevel()
    {
        chosenLevel = _playedlevel;
        AudioManager.Live(Loop)?.PlayButtonsound();
        Time.Scale = 1;
        loadSet?.SetTrigger("TweenIn");
        // The level just played, even one asked for on the command line rather than the saved one.
        if (!_levelFromScene) GameSession.LevelOverride = _playedlevel;
        Loop.Scenes.Load(GameSceneName);
        AdManager.For(Loop)?.ShowInterstitial();
    }

    /// <summary>Skips the level being played (from the fail and pause pages); skipping the last
    /// level shows the ending.</summary>
    [Operation]
    public void skiplevel()
    {
        currentLevel = _playedlevel + 1;
        StoreProgress(currentLevel);
        if (IsLastLevel && endingPage is not null)
        {
            Time.Scale = 1;
            Pasuepage?.SetActive(false);
            ShowEnding();
            return;
        }
        chosenLevel = currentLevel;
        load_pg?.SetActive(true);
        Loop.Scenes.Load(GameSceneName);
        AdManager.For(Loop)?.ShowRewarded();
    }

    /// <summary>Inert once the level has ended: a result page is showing or about to.</summary>
    [Operation]
    public void Pause_Page()
    {
        if (OnDone) return;
        Time.Scale = 0;
        Pasuepage?.SetActive(true);
    }

    [Operation]
    public void Resume()
    {
        AudioManager.Live(Loop)?.PlayButtonsound();
        Time.Scale = 1;
        Pasuepage?.SetActive(false);
    }

    [Operation]
    public void Moregames()
    {
        AudioManager.Live(Loop)?.PlayButtonsound();
        AdManager.For(Loop)?.ShowMoregames();
    }

    [Operation]
    public void loadscn() => Loop.Scenes.Load(LoadingSceneName);

    /// <summary>The pause page's way back: the menu opens on its play page (the road of
    /// <see cref="UIPagesHandler.from_game"/>).</summary>
    [Operation]
    public void OpenMenu() => LeaveToMenu(levels: false);

    /// <summary>The ending's way on: the menu opens on its level select.</summary>
    [Operation]
    public void OpenLevelSelect() => LeaveToMenu(levels: true);

    private void LeaveToMenu(bool levels)
    {
        AudioManager.Live(Loop)?.PlayButtonsound();
        Time.Scale = 1;
        UIPagesHandler.from_game = true;
        UIPagesHandler.to_levels = levels;
        // A level played from the editor is not one of the game's: the game scene holds its own again.
        Loop.StateOf<Platform.Scenes.IncludeSubstitutes>().Files.Clear();
        load_pg?.SetActive(true);
        loadSet?.SetTrigger("TweenIn");
        Loop.Scenes.Load(1);
    }
}
