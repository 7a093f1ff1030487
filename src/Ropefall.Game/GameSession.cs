using Ropefall.Platform.Scenes;

namespace Ropefall.Game;

/// <summary>
/// What the game tells the programs that run it (the window, the headless runner): whether the
/// level being played has ended, and what a report shows of it. The scene that holds the levels
/// is <see cref="level.GameManager.GameSceneName"/>.
/// </summary>
public static class GameSession
{
    /// <summary>The test ground of ropes and chains, where the rope debug keys always work.</summary>
    public const string PlaygroundScene = "Playground";

    /// <summary>The rope debug keys ("d" tears a rope down, "r" builds it again) in every scene,
    /// not only the playground: the command line's --debug. In a level they would leave the
    /// hero hanging from nothing, so they are off there by default.</summary>
    public static bool DebugKeys { get => GameState.Current.DebugKeys; set => GameState.Current.DebugKeys = value; }

    /// <summary>A level asked for on the command line: the next game scene opens it instead of the
    /// saved one, once, without touching the saved progress.</summary>
    public static int? LevelOverride { get => GameState.Current.LevelOverride; set => GameState.Current.LevelOverride = value; }

    /// <summary>Providers of report fields; the level flow adds the hero and the result.</summary>
    public static readonly List<Func<Scene, IEnumerable<KeyValuePair<string, object?>>>> ReportFields = new();

    /// <summary>Tests of a finished level; any true ends a headless run.</summary>
    public static readonly List<Func<Scene, bool>> LevelEndTests = new();

    public static bool LevelOver(Scene scene) => LevelEndTests.Any(t => t(scene));

    public static Dictionary<string, object?> Describe(Scene scene)
    {
        var d = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var f in ReportFields)
            foreach (var (k, v) in f(scene)) d[k] = v;
        return d;
    }
}
