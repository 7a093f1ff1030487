using System.Text.RegularExpressions;
using Ropefall.Platform.Content;
using Ropefall.Platform.Rendering;

namespace Ropefall.Platform.Scenes;

/// <summary>
/// What reading one scene (with its included files and templates) needs and collects: the
/// content folder, the registry, the layer table, caches, and the references that are
/// resolved once every object exists.
/// </summary>
public sealed partial class SceneReadContext
{
    internal readonly Dictionary<(string Name, string? Look), SceneTemplate> Templates;
    internal readonly Dictionary<string, object> AssetCache;
    internal readonly Dictionary<(Type, string, string), object> NamedAssets;
    /// <summary>The mark of the plans that this read may use and leaves for the next read of the same
    /// component entries (see <see cref="ContentCache.PlanEpoch"/>); null without a cache: no plans.</summary>
    internal object? PlanEpoch => _cache?.PlanEpoch;
    internal readonly HashSet<string> IncludeStack = new(StringComparer.Ordinal);
    private readonly ContentCache? _cache;

    /// <param name="cache">What earlier loads parsed and made, kept for this one; null reads every file afresh.</param>
    public SceneReadContext(string contentRoot, ComponentRegistry registry, LayerTable layers, ContentCache? cache = null)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        Registry = registry;
        Layers = layers;
        _cache = cache;
        Templates = cache?.Templates ?? new(ContentKeys.Instance);
        AssetCache = cache?.Assets ?? new(StringComparer.Ordinal);
        NamedAssets = cache?.NamedAssets ?? new(ContentKeys.Instance);
    }

    /// <summary>Included files this load built whole; once the load succeeds, later loads may
    /// put off building their inactive objects.</summary>
    internal readonly List<string> BuiltWhole = new();

    /// <summary>True when an earlier load built this (unchanged) file whole without an error.</summary>
    internal bool IsKnownToBuild(string relative) => _cache is not null && _cache.BuildsWhole(relative);

    /// <summary>A context for building a put-off object later, in its file's look, reporting no progress.</summary>
    internal SceneReadContext ForLaterBuild(string? lookName) => new(ContentRoot, Registry, Layers, _cache) { LookName = lookName };

    /// <summary>The plan of an included file whose objects are all put off, made by an earlier read
    /// of it with this content folder and layer table, while the file is held.</summary>
    internal SceneFileReader.IncludedPlan? HeldPlan(string relative) =>
        _cache is not null && _cache.IncludedPlans.TryGetValue(relative, out var plan) && plan.Root == ContentRoot && plan.Layers == Layers ? plan : null;

    /// <summary>Keeps an included file's plan with the cache, if the file itself is held (one that
    /// changed as it was read is not: the next load reads it again).</summary>
    internal void HoldPlan(string relative, string fullPath, SceneFileReader.IncludedPlan plan)
    {
        if (_cache is not null && _cache.Holds(fullPath)) _cache.IncludedPlans[relative] = plan;
    }

    /// <summary>A content file parsed, or taken from the cache of earlier loads.</summary>
    internal DataNode LoadFile(string fullPath, string relative) =>
        _cache is not null ? _cache.Load(fullPath, relative) : DataNode.Load(fullPath, relative);

    public string ContentRoot { get; }
    public ComponentRegistry Registry { get; }

    /// <summary>Files read in place of what an include names (see <see cref="IncludeSubstitutes"/>); null: none.</summary>
    public IReadOnlyDictionary<string, DataNode>? Substitutes { get; set; }
    public LayerTable Layers { get; }

    /// <summary>Called after each object is read (a background load counts its progress).</summary>
    public Action? ObjectRead { get; set; }

    /// <summary>
    /// The full path of a content file named in a file ("levels/level01.json"). Names are
    /// relative to the content folder, made of letters, digits, '_', '-', '.', and '/', and may
    /// not climb out of it.
    /// </summary>
    public string ContentFile(DataNode node, string relative) =>
        _cache is null ? CheckContentFile(node, relative) :
        _cache.TryCheckedName(ContentRoot, relative, out var held) ? held :
        CheckedName(node, relative);

    // Apart from the above, so that a name already checked (every include, on every load) makes
    // no closure: one that captures is made as its method begins, whichever way it goes on.
    private string CheckedName(DataNode node, string relative) =>
        _cache!.CheckedName(ContentRoot, relative, () => CheckContentFile(node, relative));

    private string CheckContentFile(DataNode node, string relative)
    {
        if (!SafeName().IsMatch(relative) || relative.Contains("..") || relative.StartsWith('/'))
            throw node.Error($"\"{relative}\" is not a content file name (letters, digits, '_', '-', '.', '/'; no '..')");
        var full = Path.GetFullPath(Path.Combine(ContentRoot, relative));
        if (!full.StartsWith(ContentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw node.Error($"\"{relative}\" lies outside the content folder");
        if (!File.Exists(full)) throw node.Error($"no content file \"{relative}\"");
        return full;
    }

    /// <summary>Reads a content file once (per scene load, or once for all loads with a cache); errors name the file and line.</summary>
    public T Asset<T>(DataNode node, string relative, Func<DataNode, T> read) where T : class
    {
        var key = typeof(T).Name + ":" + relative;
        if (AssetCache.TryGetValue(key, out var cached)) return (T)cached;
        var full = ContentFile(node, relative);
        var made = read(LoadFile(full, relative));
        AssetCache[key] = made;
        return made;
    }

    /// <summary>Reads content file <c>FOLDER/NAME.json</c> once, as <see cref="Asset{T}(DataNode, string, Func{DataNode, T})"/>
    /// does; a mesh or animation named again and again builds neither its path nor its key again.</summary>
    public T Asset<T>(DataNode node, string folder, string name, Func<string, DataNode, T> read) where T : class
    {
        var key = (typeof(T), folder, name);
        return NamedAssets.TryGetValue(key, out var cached) ? (T)cached : NewAsset(node, key, read);
    }

    // Apart from the lookup above, so that a held asset makes no closure (see CheckedName).
    private T NewAsset<T>(DataNode node, (Type, string Folder, string Name) key, Func<string, DataNode, T> read) where T : class
    {
        var made = Asset(node, $"{key.Folder}/{key.Name}.json", n => read(key.Name, n));
        NamedAssets[key] = made;
        return made;
    }

    /// <summary>
    /// The content files that a pattern names, in name order: "levels/level??.json" ('?' one
    /// character, '*' any run of them, in the file name only). A name without a wildcard is the
    /// one file itself; a pattern that matches nothing is an error.
    /// </summary>
    public IReadOnlyList<string> ContentFiles(DataNode node, string pattern)
    {
        if (pattern.IndexOfAny(['?', '*']) < 0) return [pattern];
        if (_cache is not null && _cache.HeldPattern(ContentRoot, pattern) is { } held) return held;
        int slash = pattern.LastIndexOf('/');
        var folder = slash < 0 ? "" : pattern[..slash];
        var filePattern = pattern[(slash + 1)..];
        if (folder.IndexOfAny(['?', '*']) >= 0) throw node.Error($"\"{pattern}\": wildcards go in the file name only");
        if (!SafeName().IsMatch(filePattern.Replace('?', 'x').Replace('*', 'x')) || folder.Contains("..") || pattern.StartsWith('/'))
            throw node.Error($"\"{pattern}\" is not a content file pattern");
        var dir = Path.GetFullPath(Path.Combine(ContentRoot, folder));
        if (dir != ContentRoot && !dir.StartsWith(ContentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw node.Error($"\"{pattern}\" lies outside the content folder");
        var names = _cache is not null ? _cache.Listing(dir, pattern, () => Matching(dir, folder, filePattern)) : Matching(dir, folder, filePattern);
        if (names.Count == 0) throw node.Error($"no content file matches \"{pattern}\"");
        _cache?.HoldPattern(ContentRoot, pattern, dir);
        return names;
    }

    private static string[] Matching(string dir, string folder, string filePattern)
    {
        var regex = new Regex("^" + Regex.Escape(filePattern).Replace("\\?", ".").Replace("\\*", ".*") + "$", RegexOptions.CultureInvariant);
        if (!Directory.Exists(dir)) return [];
        return Directory.GetFiles(dir).Select(Path.GetFileName).Where(n => regex.IsMatch(n!)).Order(StringComparer.Ordinal)
            .Select(n => folder.Length == 0 ? n! : folder + "/" + n).ToArray();
    }

    /// <summary>The look whose colours "@name" stands for while a file is read; null: looks/default.json.</summary>
    internal string? LookName { get; set; }

    /// <summary>
    /// A colour written in a file: "#RRGGBB", "#RRGGBBAA", or "@name", a colour of the current
    /// look (content/looks/NAME.json, <c>{ "colors": { "grass": "#72B84B", ... } }</c>). Files that
    /// name no look use looks/default.json.
    /// </summary>
    public Rgba Color(DataNode node)
    {
        var text = node.AsString();
        if (text.StartsWith('@'))
        {
            // Most colours of a level are its look's: the look in use is kept, and a name is
            // looked up without cutting the '@' off into a new string.
            var lookName = LookName ?? "default";
            if (_look is null || !string.Equals(_lookOf, lookName, StringComparison.Ordinal)) (_look, _lookOf) = (Look(node, lookName), lookName);
            return _look.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(text.AsSpan(1), out var named)
                ? named
                : throw node.Error($"the look \"{lookName}\" has no colour \"{text[1..]}\" (it has {string.Join(", ", _look.Keys.Order(StringComparer.Ordinal))})");
        }
        return Rgba.TryParseHex(text, out var c) ? c : throw node.Error($"\"{text}\" is not a colour \"#RRGGBB\", \"#RRGGBBAA\" or \"@name\"");
    }

    private Dictionary<string, Rgba>? _look;
    private string? _lookOf;

    /// <summary>Makes the look named by <paramref name="node"/> the current one (it must exist).</summary>
    internal void UseLook(DataNode node)
    {
        var name = node.AsString();
        Look(node, name);
        LookName = name;
    }

    private Dictionary<string, Rgba> Look(DataNode node, string name) =>
        Asset(node, "looks", name, static (_, root) =>
        {
            foreach (var (key, value) in root.Members)
                if (key is not ("colors" or "note")) throw value.Error($"unknown look key \"{key}\"");
            var colors = root["colors"] ?? throw root.Error("a look needs \"colors\"");
            if (colors.Kind != DataKind.Object) throw colors.Error("\"colors\" maps names to \"#RRGGBB\"");
            var d = new Dictionary<string, Rgba>(StringComparer.Ordinal);
            foreach (var (key, value) in colors.Members)
                d[key] = value.Kind == DataKind.String && Rgba.TryParseHex(value.Text!, out var c) ? c : throw value.Error("a look's colour is \"#RRGGBB\" or \"#RRGGBBAA\"");
            return d;
        });

    [GeneratedRegex(@"^[A-Za-z0-9_\-./ ]+$")]
    private static partial Regex SafeName();
}
