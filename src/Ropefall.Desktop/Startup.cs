using Ropefall.Game;
using Ropefall.Game.level;
using Ropefall.Platform.Frames;
using Ropefall.Platform.Log;
using Ropefall.Platform.Preferences;
using Ropefall.Platform.Scenes;

namespace Ropefall.Desktop;

/// <summary>
/// What both programs (the window and --headless) check before they run: the folders and paths
/// they were given, and the level asked for. A bad command-line value is a
/// <see cref="UsageException"/> (exit 2) before anything opens; a folder the player did not name
/// only costs saving, with a warning.
/// </summary>
internal static class Startup
{
    /// <summary>The preferences: in --prefs DIR (a usage error if it cannot hold them), else in
    /// the user's data folder, else in memory with <paramref name="warning"/> saying so.</summary>
    public static IPreferences OpenPreferences(string? prefsDir, GameLog log, out string? warning)
    {
        warning = null;
        if (prefsDir is not null)
        {
            try
            {
                var chosen = new FilePreferences(prefsDir, log);
                warning = chosen.Warning;
                return chosen;
            }
            catch (PreferencesFolderException e)
            {
                throw new UsageException($"--prefs: {e.Message}");
            }
        }
        var dir = DataFolders.DataDirectory();
        if (dir is null)
        {
            warning = "Progress is not being saved: there is no home folder to keep it in (set ROPEFALL_DATA)";
            return new MemoryPreferences();
        }
        try
        {
            var prefs = new FilePreferences(dir, log);
            warning = prefs.Warning;
            return prefs;
        }
        catch (PreferencesFolderException e)
        {
            warning = $"Progress is not being saved: {e.Message}";
            log.Error(warning);
            return new MemoryPreferences();
        }
    }

    /// <summary>Makes sure a screenshot can be written at <paramref name="file"/>; the full path.</summary>
    public static string ScreenshotPath(string file) => WritableFile(file, "--screenshot");

    /// <summary>Makes sure the file an option names can be written (making its folder); the full
    /// path. Checked before a run, so that a long run is not lost at its end.</summary>
    public static string WritableFile(string file, string option)
    {
        string full;
        try
        {
            full = Path.GetFullPath(file);
            if (Directory.Exists(full)) throw new IOException("that is a folder");
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.Append, FileAccess.Write)) { }
            if (!existed) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"{option}: cannot write {file}: {UserFolders.WhyNotAFolder(Path.GetDirectoryName(Path.GetFullPath(file)) ?? file, e)}");
        }
        return full;
    }

    /// <summary>A scene or level asked for that the content does not hold is a usage error.</summary>
    public static void CheckLevel(int? level, ISceneSource source, GameLoop loop, string? scene = null)
    {
        if (scene is not null && !source.Has(scene)) throw new UsageException($"--scene: there is no scene \"{scene}\" (no scenes/{scene}.json)");
        if (level is not int asked || !source.Has(Game.level.GameManager.GameSceneName)) return;
        int count = LevelCount(source.Build(Game.level.GameManager.GameSceneName, loop));
        if (asked > count) throw new UsageException(count > 0 ? $"level {asked} does not exist; levels are 1–{count}" : $"level {asked} does not exist; the game scene holds no levels");
    }

    private static int LevelCount(SceneContent content)
    {
        foreach (var root in content.Roots)
            if (root.GetComponentInChildren<GameManager>() is { } gm) return gm.allLevels.Length;
        return 0;
    }
}
