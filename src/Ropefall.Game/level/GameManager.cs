using System.Numerics;
using Ropefall.Game.hero;
using Ropefall.Game.services;
using Ropefall.Game.ui;
using Ropefall.Platform.Animation;
using Ropefall.Platform.Frames;
using Ropefall.Platform.Motion;
using Ropefall.Platform.Scenes;
using Ropefall.Platform.UI;

namespace Ropefall.Game.level;

/// <summary>
/// The level manager of the game scene: picks the level to play and the hero model, runs the
/// win and loss sequences with their pages and saved progress, and carries the in-game buttons.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    public const string UnlockedKey = "Unlockedlevel";

    public static GameManager? instance { get => GameState.Current.GameManager; set => GameState.Current.GameManager = value; }
    public static int currentLevel { get => GameState.Current.CurrentLevel; set => GameState.Current.CurrentLevel = value; }
    public static bool OnDone { get => GameState.Current.OnDone; set => GameState.Current.OnDone = value; }

    /// <summary>The level the next game scene opens, chosen in the level select or by a result
    /// page's button; 0 when nothing is chosen (the saved level opens). Like a level fixed by
    /// the scene, it leaves the saved progress alone; the next game scene takes it and clears it.</summary>
    public static int chosenLevel { get => GameState.Current.ChosenLevel; set => GameState.Current.ChosenLevel = value; }

    /// <summary>How many levels the last game scene held (0 before one has opened).</summary>
    public static int levelsInGame { get => GameState.Current.LevelsInGame; set => GameState.Current.LevelsInGame = value; }

    public int currentLevelNumber = -1;
    public int currentCharNum;
    public SceneObject[] allLevels = [];
    public SceneObject? levelCompletePage;
    public SceneObject? levelFailPage;
    public SceneObject? Pasuepage;
    public SceneTemplate? bombExplosion;
    public CharacterController? mainCharControllerObj;
    public Behaviour? Camobj;
    public SceneObject? load_pg;
    public AnimationMachine? loadSet;
    public AnimationMachine? lcset;
    public AnimationMachine? lFset;
    public SceneObject? WinParticles;
    public SceneObject? WinParticles2;
    public UiText? lvlNumTxt;
    public UiText? lftxt;
    /// <summary>The fail page's line that says what killed the hero.</summary>
    public UiText? lfReason;
    /// <summary>The ending: shown instead of the complete page once the last level is won.</summary>
    public SceneObject? endingPage;

    private int _playedlevel;
    // The scene file fixed the level: a retry needs no override to come back to it.
    private bool _levelFromScene;

    /// <summary>The number of the level being played, as the pages show it.</summary>
    public int PlayedLevel => _playedlevel;

    /// <summary>"playing", "won" or "lost": how the level stands (for reports).</summary>
    public string Result { get; private set; } = "playing";

    protected override void OnCreated()
    {
        instance = this;
        UIPagesHandler.from_game = false;
        _levelFromScene = currentLevelNumber != -1;
        if (currentLevelNumber == -1 && GameSession.LevelOverride is int asked)
        {
            currentLevelNumber = asked;
            GameSession.LevelOverride = null;
        }
        if (currentLevelNumber == -1 && chosenLevel > 0) currentLevelNumber = chosenLevel;
        chosenLevel = 0;
        if (currentLevelNumber == -1) currentLevelNumber = Preferences.GetInt(UnlockedKey);
        var audio = AudioManager.Live(Loop);
        // NOTE: coming through the loading screen the menu music is still playing; two tracks at once
        // is noise, so the game's own music takes over.
        audio?.Menusound?.Stop();
        audio?.Ingamesound?.Play();
    }

    protected override void OnFirstFrame() => StartLevel();

    private void StartLevel()
    {
        Close_Load();
        OnDone = false;
        // Every way into a level plays it at normal speed: a pause or slow motion left over from
        // the last level (Next pressed on a paused game) must not open this one frozen.
        Time.Scale = 1;
        levelsInGame = allLevels.Length;
        currentLevel = currentLevelNumber;
        // An absent key (0) or a level past the last one (all won or skipped) opens level 1.
        if (currentLevel < 1 || currentLevel > allLevels.Length)
        {
            if (allLevels.Length > 0) Log.Info($"level {currentLevel} does not exist; playing level 1");
            currentLevel = 1;
        }
        _playedlevel = currentLevel;
        foreach (var level in allLevels) level.SetActive(false);
        if (allLevels.Length == 0) return;
        allLevels[currentLevel - 1].SetActive(true);
        mainCharControllerObj = Scene.FindFirst<CharacterController>();
        if (mainCharControllerObj is null) return;
        foreach (var model in mainCharControllerObj.allChars) model.SetActive(false);
        currentCharNum = currentLevel <= 4 ? currentLevel : Random.Range(1, 5);
        // A diagnostic line of the game's log, at error level by design; nothing reads it.
        Log.Error(currentCharNum.ToString());
        if (mainCharControllerObj.allChars.Length >= currentCharNum) mainCharControllerObj.allChars[currentCharNum - 1].SetActive(true);
    }

    [Operation]
    public void Close_Load()
    {
        load_pg?.SetActive(true);
        loadSet?.SetTrigger("TweenOut2");
    }

    /// <summary>The win at the finish ship: the ship rises with the hero on it and the win effect shows.</summary>
    [Operation]
    public void ReachedDestination()
    {
        // With no hero there is no arrival and nothing to carry away.
        (mainCharControllerObj ?? CharacterController.instance)?.ReachedDestination();
        WinParticles?.SetActive(true);
    }

    [Operation]
    public IEnumerator<Wait> ShowLevelCompletePage(float _delay)
    {
        if (AudioManager.Live(Loop) is { } audio)
        {
            audio.PlayLevelComplete();
            audio.stopingamebg();
        }
        OnDone = true;
        Result = "won";
        currentLevel++;
        StoreProgress(currentLevel);
        yield return Wait.ForSeconds(_delay);
        if (IsLastLevel && endingPage is not null) ShowEnding();
        else
        {
            levelCompletePage?.SetActive(true);
            lcset?.SetTrigger("TweenIn");
        }
        if (lvlNumTxt is not null) lvlNumTxt.Text = "Level " + _playedlevel;
        yield return Wait.ForSeconds(0.2f);
        WinParticles?.SetActive(false);
        yield return Wait.ForSeconds(0.8f);
        WinParticles2?.SetActive(true);
    }

    [Operation]
    public IEnumerator<Wait> ShowLevelFailPage(float _delay)
    {
        // NOTE: a death after the complete page is up must not put "failed" over a won level. A
        // death before it (within the 2 s after the arrival) cancels that page: the level is lost,
        // whatever the complete routine's first step recorded, since the result is what the player sees.
        bool wonPageShowing = WonPageShowing;
        if (!wonPageShowing && AudioManager.Live(Loop) is { } audio)
        {
            audio.PlayLevelFail();
            audio.stopingamebg();
        }
        OnDone = true;
        if (!wonPageShowing) Result = "lost";
        yield return Wait.ForSeconds(_delay);
        if (WonPageShowing) yield break;
        Result = "lost";
        levelFailPage?.SetActive(true);
        lFset?.SetTrigger("TweenIn");
        if (lftxt is not null) lftxt.Text = "Level " + _playedlevel;
        if (lfReason is not null) lfReason.Text = (mainCharControllerObj ?? CharacterController.instance)?.deathCause ?? "";
    }

    private bool WonPageShowing => levelCompletePage is { ActiveSelf: true } || endingPage is { ActiveSelf: true };

    /// <summary>True while the last level of the game is being played.</summary>
    public bool IsLastLevel => _playedlevel >= allLevels.Length;

    /// <summary>Saved progress only ever grows: replaying or skipping an old level keeps the
    /// furthest level reached.</summary>
    private void StoreProgress(int level)
    {
        // A level played from the editor is none of the game's: winning it unlocks nothing.
        if (Loop.StateOf<Platform.Scenes.IncludeSubstitutes>().Files.Count > 0) return;
        if (level > Preferences.GetInt(UnlockedKey)) Preferences.SetInt(UnlockedKey, level);
    }

    /// <summary>All levels done: the ending page, with the way to the level select.</summary>
    private void ShowEnding()
    {
        levelCompletePage?.SetActive(false);
        levelFailPage?.SetActive(false);
        endingPage!.SetActive(true);
        endingPage.GetComponent<AnimationMachine>()?.SetTrigger("TweenIn");
    }

    [Operation]
    public void ExplodeBomb(Vector3 _pos)
    {
        if (bombExplosion is null) return;
        var copy = Instantiate(bombExplosion, Transform.WorldPosition, Quaternion.Identity);
        copy.Transform.WorldPosition = _pos;
    }

    [Operation]
    public IEnumerator<Wait> ExplodeBombA(Vector3 _pos)
    {
        yield return Wait.ForSeconds(0.5f);
        ExplodeBomb(_pos);
    }
}
