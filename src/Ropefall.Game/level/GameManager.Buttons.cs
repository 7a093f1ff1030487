using Ropefall.Game.services;
using Ropefall.Game.ui;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.level;

/// <summary>The operations behind the in-game buttons.</summary>
public sealed partial class GameManager
{
    public const string GameSceneName = "InGame_new";
    public const string LoadingSceneName = "2loading";

    [Operation]
    public void NextLevel()
    {
        AudioManager.Live(Loop)?.PlayButtonsound();
        UIPagesHandler.from_game = true;
        UIPagesHandler.lvlNum++;
        load_pg?.SetActive(true);
        WinParticles2?.SetActive(false);
        loadSet?.SetTrigger("TweenIn");
        Loop.Scenes.Load(GameSceneName);
        AdManager.For(Loop)?.ShowInterstitial();
    }

    [Operation]
    public void RetryLevel()
    {
        AudioManager.Live(Loop)?.PlayButtonsound();
        Time.Scale = 1;
        loadSet?.SetTrigger("TweenIn");
        Loop.Scenes.Load(GameSceneName);
        AdManager.For(Loop)?.ShowInterstitial();
    }

    [Operation]
    public void skiplevel()
    {
        currentLevel++;
        Preferences.SetInt(UnlockedKey, currentLevel);
        load_pg?.SetActive(true);
        Loop.Scenes.Load(GameSceneName);
        AdManager.For(Loop)?.ShowRewarded();
    }

    [Operation]
    public void Pause_Page()
    {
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
}
