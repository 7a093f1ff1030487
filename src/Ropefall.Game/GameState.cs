using System.Numerics;
using Ropefall.Platform.Frames;

namespace Ropefall.Game;

/// <summary>
/// The game's shared slots of one game loop: the components that others reach statically (the
/// level manager, the hero, the cut handler…), the menu's choices that survive a scene load, and
/// the cut event. The static names the components expose read and write the state of
/// <see cref="GameLoop.Current"/>, so two loops (two tests at once) never see each other's.
/// </summary>
public sealed class GameState
{
    // Code that runs with no loop on its thread (none in the game) gets a state of its own thread
    // rather than a crash or another thread's loop.
    [ThreadStatic] private static GameState? _detached;

    // The last loop asked about on this thread and its state: a loop keeps its state for life.
    [ThreadStatic] private static GameLoop? _lastLoop;
    [ThreadStatic] private static GameState? _lastState;

    /// <summary>The state of the loop running on this thread.</summary>
    public static GameState Current
    {
        get
        {
            var loop = GameLoop.Current;
            if (loop is null) return _detached ??= new GameState();
            if (loop == _lastLoop) return _lastState!;
            var state = loop.StateOf<GameState>();
            (_lastLoop, _lastState) = (loop, state);
            return state;
        }
    }

    /// <summary>The state of <paramref name="loop"/>.</summary>
    public static GameState Of(GameLoop loop) => loop.StateOf<GameState>();

    public level.GameManager? GameManager;
    public int CurrentLevel = 1;
    public bool OnDone;
    public level.LevelData? LevelData;
    public hero.CharacterController? Hero;
    public cutting.SwipeControlArj? Cutter;
    public services.AudioManager? Audio;
    public services.AdManager? Ads;
    public rope.MutualConnectionController? MutualConnection;
    public int? LevelOverride;
    public bool DebugKeys;
    public int ChosenLevel;
    public int LevelsInGame;
    public bool FromGame;
    public bool ToLevels;
    public int MenuLevel = 1;
    public string SceneToLoad = "";
    public Action<Vector3>? Cut;
}
