using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Ropefall.Game.level;
using Ropefall.Platform.Content;
using Ropefall.Platform.Input;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.editor;

/// <summary>
/// The player's own levels: compact level files in a folder (the user's data folder's
/// levels/), each NAME.json with its NAME.solution.json and NAME.losing.json beside it. A level
/// is saved only once the game's reader reads it, so a saved level always opens.
/// </summary>
public sealed class LevelStore(string folder, string contentRoot, ComponentRegistry registry)
{
    public string Folder { get; } = folder;

    /// <summary>The level files of the folder, in name order (scripts beside them are not levels).</summary>
    public IReadOnlyList<string> Levels() => LevelsIn(Folder);

    /// <summary>The level files of <paramref name="folder"/>, in name order.</summary>
    public static IReadOnlyList<string> LevelsIn(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*.json").Where(f => !f.EndsWith(".solution.json", StringComparison.Ordinal) && !f.EndsWith(".losing.json", StringComparison.Ordinal))
                .Order(StringComparer.Ordinal).ToList()
            : [];

    /// <summary>Where the player's levels are kept: levels/ beside the saved progress; null when
    /// the progress is kept in no folder (tests, a run without a data folder).</summary>
    public static string? UserLevelsFolder(Platform.Preferences.IPreferences prefs) =>
        prefs is Platform.Preferences.FilePreferences f && Path.GetDirectoryName(f.FilePath) is { } dir ? Path.Combine(dir, "levels") : null;

    /// <summary>The file name a level's name is kept under: lower-case letters, digits and '-'; null if nothing is left of it.</summary>
    public static string? FileStem(string name)
    {
        var sb = new StringBuilder();
        foreach (var c in name.Trim().ToLowerInvariant())
            if (char.IsAsciiLetterOrDigit(c)) sb.Append(c);
            else if (sb.Length > 0 && sb[^1] != '-') sb.Append('-');
        var stem = sb.ToString().Trim('-');
        return stem.Length == 0 ? null : stem.Length > 60 ? stem[..60] : stem;
    }

    /// <summary>Why the document cannot be saved as a level yet (nothing when it can): what the
    /// game's reader says of it, and what a level needs to be played.</summary>
    public List<string> Problems(LevelDocument doc)
    {
        var problems = new List<string>();
        if (doc.Caption.Length == 0) problems.Add("the level has no name");
        if (doc.Note.Length == 0) problems.Add("the level has no note saying what it teaches");
        if (!doc.Ropes.Exists(r => r.Target == LevelDocument.HolderName)) problems.Add("no rope holds the hero");
        if (doc.Waypoints.Count == 0) problems.Add("the hero has no path to the ship");
        foreach (var r in doc.Ropes)
            if (doc.TargetPosition(r.Target) is null) problems.Add($"{r.Name} holds \"{r.Target}\", which is not in the level");
        if (ReadProblem(doc.Write(), "level.json") is { } read) problems.Add(read);
        return problems;
    }

    /// <summary>What the game's reader says of a level file's text, or null when it reads.</summary>
    public string? ReadProblem(string text, string file)
    {
        try
        {
            var ctx = new SceneReadContext(contentRoot, registry, LayerTableFor(contentRoot));
            SceneFileReader.ReadLevelFile(DataNode.Parse(file, text), ctx);
            return null;
        }
        catch (SceneFileException e)
        {
            return e.Message;
        }
    }

    /// <summary>Saves the level (and the scripts given) under its name; the path of the level
    /// file, or null with the problems that keep it from being saved (nothing is written then).</summary>
    public string? Save(LevelDocument doc, IReadOnlyList<ScriptEvent>? solution, IReadOnlyList<ScriptEvent>? losing, out List<string> problems)
    {
        problems = Problems(doc);
        if (FileStem(doc.Caption) is not { } stem)
        {
            if (problems.Count == 0) problems.Add("the level's name has no letters or digits");
            return null;
        }
        if (problems.Count > 0) return null;
        Directory.CreateDirectory(Folder);
        var file = Path.Combine(Folder, stem + ".json");
        WriteAtomically(file, doc.Write());
        if (solution is not null) WriteAtomically(Path.Combine(Folder, stem + ".solution.json"), ScriptText(solution, "Kept from a won play in the editor."));
        if (losing is not null) WriteAtomically(Path.Combine(Folder, stem + ".losing.json"), ScriptText(losing, "Kept from a lost play in the editor."));
        return file;
    }

    /// <summary>Opens a saved (or shipped) level file.</summary>
    public static LevelDocument Load(string file) => LevelDocument.Read(Path.GetFileName(file), File.ReadAllText(file));

    /// <summary>An input script in the canonical form of content files: presses, moves,
    /// releases and swipes, at world points when the event has one, else at pixels.</summary>
    public static string ScriptText(IEnumerable<ScriptEvent> events, string note)
    {
        static JsonArray Point(Vector2 pixel, Vector3? world) =>
            world is { } w ? new JsonArray(Math.Round(w.X, 3), Math.Round(w.Y, 3), Math.Round(w.Z, 3)) : new JsonArray(Math.Round(pixel.X, 1), Math.Round(pixel.Y, 1));
        var list = new JsonArray();
        foreach (var e in events)
        {
            var o = new JsonObject { ["t"] = Math.Round(e.Time, 4) };
            switch (e.Action)
            {
                case ScriptAction.Press: o["press"] = Point(e.Position, e.World); break;
                case ScriptAction.Move: o["move"] = Point(e.Position, e.World); break;
                case ScriptAction.Release: o["release"] = Point(e.Position, e.World); break;
                case ScriptAction.Swipe:
                    o["swipe"] = new JsonObject { ["from"] = Point(e.Position, e.World), ["to"] = Point(e.To, e.WorldTo), ["seconds"] = e.Seconds };
                    break;
                default: continue;
            }
            list.Add(o);
        }
        return ContentFormatter.Format("script", new JsonObject { ["note"] = note, ["events"] = list }.ToJsonString());
    }

    /// <summary>
    /// Plays a level file with the level checker, as if it were the only level of the game (its
    /// scripts beside it): whether its solution wins and its losing script loses, the sweeps, the
    /// random plans' win share.
    /// </summary>
    public static LevelCheckResult Check(string contentRoot, string levelFile, LevelCheckOptions? options = null)
    {
        var temp = ContentWithOnly(levelFile, contentRoot);
        try
        {
            return LevelChecker.Check(temp, 1, options);
        }
        finally
        {
            try { Directory.Delete(temp, true); } catch (IOException) { }
        }
    }

    /// <summary>A copy of the content (in a new temporary folder) whose only level is
    /// <paramref name="file"/>, with the solution and losing scripts beside it (NAME.solution.json
    /// and NAME.losing.json); the caller deletes the folder.</summary>
    public static string ContentWithOnly(string file, string contentRoot)
    {
        var temp = Path.Combine(Path.GetTempPath(), "ropefall-check-" + Guid.NewGuid().ToString("N"));
        foreach (var source in Directory.GetFiles(contentRoot, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(contentRoot, source);
            if (rel.StartsWith("levels" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            var dest = Path.Combine(temp, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(source, dest);
        }
        var levels = Path.Combine(temp, "levels");
        Directory.CreateDirectory(levels);
        File.Copy(file, Path.Combine(levels, "level01.json"));
        var stem = file[..^".json".Length];
        foreach (var kind in new[] { "solution", "losing" })
            if (File.Exists($"{stem}.{kind}.json")) File.Copy($"{stem}.{kind}.json", Path.Combine(levels, $"level01.{kind}.json"));
        return temp;
    }

    private static LayerTable LayerTableFor(string contentRoot)
    {
        var file = Path.Combine(contentRoot, "layers.json");
        return File.Exists(file) ? LayerTable.FromNode(DataNode.Load(file, "layers.json")) : LayerTable.Standard();
    }

    // A save cut short (a full disk, the power) leaves the last good file, never half of one.
    private static void WriteAtomically(string file, string text)
    {
        var temp = file + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, file, overwrite: true);
    }
}
