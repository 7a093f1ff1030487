using Ropefall.Game.level;
using Ropefall.Game.services;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.ui;

/// <summary>The menu page: creates the saved progress on a first start, starts the menu music,
/// and can open the game scene directly.</summary>
public sealed class MenuPage : Behaviour
{
    public SceneObject? Loading_Page;

    protected override void OnFirstFrame()
    {
        if (!Preferences.HasKey(GameManager.UnlockedKey)) Preferences.SetInt(GameManager.UnlockedKey, 1);
        var audio = AudioManager.Live(Loop);
        audio?.Menusound?.Play();
        audio?.Ingamesound?.Stop();
    }

    [Operation]
    public void gotoingame()
    {
        if (AudioManager.Live(Loop) is { } audio)
        {
            audio.PlayButtonsound();
            audio.Menusound?.Stop();
        }
        Loading_Page?.SetActive(true);
        Loop.Scenes.Load(GameManager.GameSceneName);
    }

    /// <summary>The menu's Quit: the program closes at the end of the frame (the saved
    /// progress and settings are written as they change, so nothing is lost).</summary>
    [Operation]
    public void Quit()
    {
        Log.Info("quit from the menu");
        Loop.Services.Find<Platform.Window.IAppWindow>()?.Quit();
    }

    /// <summary>The menu's Create: the level editor.</summary>
    [Operation]
    public void OpenEditor()
    {
        AudioManager.Live(Loop)?.PlayButtonsound();
        Loop.Scenes.Load(editor.EditorSession.SceneName);
    }

    [Operation]
    public void Moregames()
    {
        AudioManager.Live(Loop)?.PlayButtonsound();
        AdManager.For(Loop)?.ShowMoregames();
    }
}
