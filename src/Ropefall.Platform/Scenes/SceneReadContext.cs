using System.Text.RegularExpressions;
using Ropefall.Platform.Content;

namespace Ropefall.Platform.Scenes;

/// <summary>
/// What reading one scene (with its included files and templates) needs and collects: the
/// content folder, the registry, the layer table, caches, and the references that are
/// resolved once every object exists.
/// </summary>
public sealed partial class SceneReadContext
{
    internal readonly Dictionary<string, SceneTemplate> Templates = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, object> AssetCache = new(StringComparer.Ordinal);
    internal readonly HashSet<string> IncludeStack = new(StringComparer.Ordinal);

    public SceneReadContext(string contentRoot, ComponentRegistry registry, LayerTable layers)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        Registry = registry;
        Layers = layers;
    }

    public string ContentRoot { get; }
    public ComponentRegistry Registry { get; }
    public LayerTable Layers { get; }

    /// <summary>
    /// The full path of a content file named in a file ("levels/level01.json"). Names are
    /// relative to the content folder, made of letters, digits, '_', '-', '.', and '/', and may
    /// not climb out of it.
    /// </summary>
    public string ContentFile(DataNode node, string relative)
    {
        if (!SafeName().IsMatch(relative) || relative.Contains("..") || relative.StartsWith('/'))
            throw node.Error($"\"{relative}\" is not a content file name (letters, digits, '_', '-', '.', '/'; no '..')");
        var full = Path.GetFullPath(Path.Combine(ContentRoot, relative));
        if (!full.StartsWith(ContentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw node.Error($"\"{relative}\" lies outside the content folder");
        if (!File.Exists(full)) throw node.Error($"no content file \"{relative}\"");
        return full;
    }

    /// <summary>Reads a content file once per scene load; errors name the file and line.</summary>
    public T Asset<T>(DataNode node, string relative, Func<DataNode, T> read) where T : class
    {
        var key = typeof(T).Name + ":" + relative;
        if (AssetCache.TryGetValue(key, out var cached)) return (T)cached;
        var full = ContentFile(node, relative);
        var made = read(DataNode.Load(full, relative));
        AssetCache[key] = made;
        return made;
    }

    [GeneratedRegex(@"^[A-Za-z0-9_\-./ ]+$")]
    private static partial Regex SafeName();
}
