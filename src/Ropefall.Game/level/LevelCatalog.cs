using System.Diagnostics;
using System.Runtime.CompilerServices;
using Ropefall.Platform.Content;
using Ropefall.Platform.Frames;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.level;

/// <summary>
/// How many levels the game holds, for the level select: the levels of the game scene's level
/// manager. The menu opens before the game scene ever has, so the game scene is built once,
/// detached (nothing in it starts), and counted; the count is kept per scene source.
/// </summary>
public static class LevelCatalog
{
    private static readonly ConditionalWeakTable<ISceneSource, StrongBox<int>> _counts = new();

    public static int Count(GameLoop loop)
    {
        var source = loop.Scenes.Source;
        if (_counts.TryGetValue(source, out var known)) return known.Value;
        int count = 0;
        if (source.Has(GameManager.GameSceneName))
        {
            var watch = Stopwatch.StartNew();
            try
            {
                var content = source.Build(GameManager.GameSceneName, loop);
                foreach (var root in content.Roots)
                    if (root.GetComponentInChildren<GameManager>() is { } gm) { count = gm.allLevels.Length; break; }
                loop.Log.Info($"level select: {count} levels in the game scene (counted in {watch.Elapsed.TotalMilliseconds:0} ms)");
            }
            catch (SceneFileException e)
            {
                loop.Log.Error($"level select: the game scene cannot be read: {e.Message}");
            }
        }
        // A scene built in code holds its levels only once it runs: take what the last one held.
        if (count == 0) return GameManager.levelsInGame;
        _counts.AddOrUpdate(source, new StrongBox<int>(count));
        return count;
    }
}
