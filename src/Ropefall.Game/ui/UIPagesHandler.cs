using Ropefall.Game.level;
using Ropefall.Platform.Animation;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.ui;

/// <summary>The menu's page controller: opens and closes the settings, upgrade and level-selection
/// pages, and starts a level through the loading screen.</summary>
public sealed class UIPagesHandler : Behaviour
{
    /// <summary>True when the menu opens coming back from the game.</summary>
    public static bool from_game { get => GameState.Current.FromGame; set => GameState.Current.FromGame = value; }

    /// <summary>The level chosen in the menu (1-based).</summary>
    public static int lvlNum { get => GameState.Current.MenuLevel; set => GameState.Current.MenuLevel = value; }

    /// <summary>With <see cref="from_game"/>: the menu opens on the level select (after the ending).</summary>
    public static bool to_levels { get => GameState.Current.ToLevels; set => GameState.Current.ToLevels = value; }

    public SceneObject? Menu_pg;
    public SceneObject? settings_pg;
    public SceneObject? upgrade_pg;
    public SceneObject? levelselection_pg;
    public SceneObject? loading_pg;
    public AnimationMachine? SettingsSet;
    public AnimationMachine? upgradeSet;
    public AnimationMachine? levelselectionSet;
    public AnimationMachine? loadset;

    protected override void OnFirstFrame()
    {
        Log.Info("from " + (from_game ? "True" : "False"));
        if (!from_game) return;
        from_game = false;
        Open_Upgrade();
        if (!to_levels) return;
        to_levels = false;
        Open_LS();
    }

    [Operation] public void Open_settings() { Menu_pg?.SetActive(true); settings_pg?.SetActive(true); SettingsSet?.SetTrigger("TweenIn"); }
    [Operation] public void Close_settings() { Menu_pg?.SetActive(true); SettingsSet?.SetTrigger("TweenOut"); }
    [Operation] public void Open_Upgrade() { upgrade_pg?.SetActive(true); upgradeSet?.SetTrigger("TweenIn"); }
    [Operation] public void CLose_Upgrade() { Menu_pg?.SetActive(true); upgrade_pg?.SetActive(true); upgradeSet?.SetTrigger("TweenOut"); }

    [Operation]
    public void Open_LS()
    {
        levelselection_pg?.SetActive(true);
        levelselectionSet?.SetTrigger("TweenIn");
        upgradeSet?.SetTrigger("TweenOut2");
    }

    [Operation]
    public void Close_LS()
    {
        levelselection_pg?.SetActive(true);
        levelselectionSet?.SetTrigger("TweenOut2");
        upgrade_pg?.SetActive(true);
        upgradeSet?.SetTrigger("TweenIn");
    }

    /// <summary>A level button: the loading overlay covers the menu and the loading screen opens 3 s later.</summary>
    [Operation]
    public void Open_game(int numm)
    {
        // Play with every level won: there is no next level, so the player picks one.
        if (numm <= 0 && levelselection_pg is not null && Preferences.GetInt(level.GameManager.UnlockedKey) is var saved &&
            LevelCatalog.Count(Loop) is > 0 and var count && saved > count)
        {
            Open_LS();
            return;
        }
        lvlNum = numm;
        // A level button chooses its level; 0 or less plays the saved one.
        level.GameManager.chosenLevel = Math.Max(0, numm);
        loading_pg?.SetActive(true);
        loadset?.SetTrigger("TweenIn");
        LoadingPage.SceneToLoad = level.GameManager.GameSceneName;
        CallLater("loadscn", 3f);
    }

    [Operation]
    public void loadscn() => Loop.Scenes.Load(level.GameManager.LoadingSceneName);
}
