using Ropefall.Platform.Content;
using Ropefall.Platform.Frames;

namespace Ropefall.Platform.Scenes;

/// <summary>
/// Scenes from the content folder: content/scenes/NAME.json, ordered by
/// content/scenes/build.json (<c>{ "scenes": ["Splash", "Menu", "2loading", "InGame_new"] }</c>),
/// layers from content/layers.json.
/// </summary>
public sealed partial class ContentSceneSource : ISteppedSceneSource
{
    public ContentSceneSource(string contentRoot, ComponentRegistry registry)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        Cache = new ContentCache { Root = ContentRoot };
        Registry = registry;
        var layersFile = Path.Combine(ContentRoot, "layers.json");
        Layers = File.Exists(layersFile) ? LayerTable.FromNode(DataNode.Load(layersFile, "layers.json")) : LayerTable.Standard();
    }

    public string ContentRoot { get; }
    public ComponentRegistry Registry { get; }
    public LayerTable Layers { get; }

    /// <summary>Whether there is such a scene. A scene file the cache holds counts without a look
    /// at the disk (each look is a system call, and a load asks before it builds); the build
    /// itself checks as it begins, so a file gone since then fails that build with its name.</summary>
    public bool Has(string name)
    {
        if (!IsSafeName(name)) return false;
        var full = ScenePath(name);
        return Cache.Holds(full) || File.Exists(full);
    }

    public SceneContent Build(string name, GameLoop loop) => Build(name, loop, null);

    public SceneContent Build(string name, GameLoop loop, Action? objectRead)
    {
        if (!IsSafeName(name)) throw new SceneFileException(name, "$", 0, "not a scene name");
        var rel = $"scenes/{name}.json";
        var full = ScenePath(name);
        // Held files were seen as the cache was brought up to date: only another needs a look.
        Cache.Revalidate();
        if (!Cache.Holds(full) && !File.Exists(full)) throw new SceneFileException(rel, "$", 0, $"no scene named \"{name}\"");
        var ctx = NewContext();
        ctx.ObjectRead = objectRead;
        if (loop.StateOf<IncludeSubstitutes>().Files is { Count: > 0 } substitutes) ctx.Substitutes = substitutes;
        var roots = SceneFileReader.ReadScene(ctx.LoadFile(full, rel), ctx);
        Cache.MarkBuiltWhole(ctx.BuiltWhole);
        return new SceneContent(name, roots);
    }

    /// <summary>About how many objects a scene holds: the objects written in its file and in
    /// the files it includes (a template counts as one).</summary>
    public int EstimateObjects(string name)
    {
        if (!Has(name)) return 1;
        int count = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Count(string file)
        {
            if (!seen.Add(file) || !File.Exists(file)) return;
            var text = File.ReadAllText(file);
            count += ObjectKey().Count(text);
            foreach (System.Text.RegularExpressions.Match m in IncludeKey().Matches(text))
                foreach (var included in IncludedFiles(m.Groups[1].Value)) Count(included);
        }
        Count(ScenePath(name));
        return Math.Max(1, count);
    }

    /// <summary>The files an include names: itself, or for a pattern ("levels/level??.json")
    /// the files it matches. NOTE: counted as one missing file, the game scene's levels were left
    /// out of its estimate, and a background load of it took many more slices than it planned.</summary>
    private string[] IncludedFiles(string include)
    {
        var full = Path.Combine(ContentRoot, include);
        if (include.IndexOfAny(['?', '*']) < 0) return [full];
        var folder = Path.GetDirectoryName(full)!;
        return Directory.Exists(folder) ? Directory.GetFiles(folder, Path.GetFileName(full)) : [];
    }

    [System.Text.RegularExpressions.GeneratedRegex("\"(?:name|template)\"\\s*:")]
    private static partial System.Text.RegularExpressions.Regex ObjectKey();

    [System.Text.RegularExpressions.GeneratedRegex("\"include\"\\s*:\\s*\"([^\"]+)\"")]
    private static partial System.Text.RegularExpressions.Regex IncludeKey();

    /// <summary>Parsed files, templates and assets kept from one load to the next.</summary>
    public ContentCache Cache { get; }

    public SceneReadContext NewContext() => new(ContentRoot, Registry, Layers, Cache);

    /// <summary>Reads a template by name (content/templates/NAME.json).</summary>
    public SceneTemplate LoadTemplate(string name)
    {
        var rel = $"templates/{name}.json";
        Cache.Revalidate();
        var ctx = NewContext();
        return SceneFileReader.ReadTemplate(name, ctx.LoadFile(Path.Combine(ContentRoot, rel), rel), ctx);
    }

    /// <summary>The build list; an absent file gives an empty list.</summary>
    public IReadOnlyList<string> ReadBuildList()
    {
        var file = Path.Combine(ContentRoot, "scenes", "build.json");
        if (!File.Exists(file)) return [];
        var root = DataNode.Load(file, "scenes/build.json");
        var list = root["scenes"] ?? throw root.Error("the build list needs \"scenes\"");
        if (list.Kind != DataKind.Array) throw list.Error("\"scenes\" is a list of scene names");
        var names = new List<string>();
        foreach (var item in list.Items)
        {
            var n = item.AsString();
            if (!Has(n)) throw item.Error($"no scene file scenes/{n}.json");
            names.Add(n);
        }
        return names;
    }

    // Asked for twice a load: the few scene names keep their paths.
    private string ScenePath(string name)
    {
        lock (_scenePaths)
        {
            if (!_scenePaths.TryGetValue(name, out var path)) _scenePaths[name] = path = Path.Combine(ContentRoot, "scenes", name + ".json");
            return path;
        }
    }

    private readonly Dictionary<string, string> _scenePaths = new(StringComparer.Ordinal);

    private static bool IsSafeName(string name)
    {
        if (name.Length == 0) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or ' ')) return false;
        return true;
    }
}
