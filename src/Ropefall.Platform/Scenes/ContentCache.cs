using Ropefall.Platform.Content;

namespace Ropefall.Platform.Scenes;

/// <summary>
/// What scene loads keep between them: the parsed content files, and what was made from them
/// (templates, meshes, animation machines, looks), so that reloading a scene reads nothing twice.
/// Checked at the start of every load: when any file it holds has changed on disk (its time or
/// size) or is gone, it forgets everything, and an edited level or template is read afresh.
/// Where the system reports changes in folders (<see cref="FolderWatch"/>), the files are looked
/// at only when something happened in their folders since the last load.
/// Scene loads run one at a time on the loop's thread; so does everything here.
/// </summary>
public sealed class ContentCache
{
    private readonly Dictionary<string, (long Stamp, long Length, DataNode Node)> _files = new(StringComparer.Ordinal);
    internal readonly Dictionary<(string Name, string? Look), SceneTemplate> Templates = new(ContentKeys.Instance);
    internal readonly Dictionary<string, object> Assets = new(StringComparer.Ordinal);
    internal readonly Dictionary<(Type, string, string), object> NamedAssets = new(ContentKeys.Instance);
    /// <summary>What reading a component entry found (see the scene reader) is kept on the entry's node,
    /// marked with this: a plan made before the cache last forgot everything (a look's colours may have
    /// changed) is not used, even where its node is read again (a level from outside the content).</summary>
    internal object PlanEpoch { get; private set; } = new();
    /// <summary>Included files whose objects are all put off, by content name: what making those
    /// objects needs (see the scene reader); only for files held here, and forgotten with them.</summary>
    internal readonly Dictionary<string, SceneFileReader.IncludedPlan> IncludedPlans = new(StringComparer.Ordinal);
    private readonly HashSet<string> _buildsWhole = new(StringComparer.Ordinal);
    // What a folder held (the names an include pattern matched), kept with the folder's stamp:
    // adding, removing or renaming a file in it changes the folder's time.
    private readonly Dictionary<(string Folder, string Pattern), (long Stamp, IReadOnlyList<string> Names)> _listings = new();
    // Content names already checked (safe, inside the folder) and the full path they stand for.
    private readonly Dictionary<string, (string Root, string Full)> _checkedNames = new(StringComparer.Ordinal);

    // Folders whose reported changes vouch for the held files and listings: their own folders and
    // those up to the content folder (where a folder renamed or replaced shows). Null: a file no
    // watch vouches for is held, or watching failed; every load then looks at every file.
    private HashSet<string>? _watched = new(StringComparer.Ordinal);
    private long _checkedAt = -1;

    /// <summary>The content folder the held files lie in, if known: the folders up to it are watched too.</summary>
    public string? Root { get; init; }

    /// <summary>Files parsed so far (a cached file read again does not count).</summary>
    public int FilesParsed { get; private set; }

    /// <summary>The parsed file, from the cache when it is unchanged since it was parsed.</summary>
    public DataNode Load(string fullPath, string displayName)
    {
        if (_files.TryGetValue(fullPath, out var held)) return held.Node;
        // Watched before its stamp is taken: any change after the stamp is reported.
        Track(fullPath, isFolder: false);
        var before = Stamp(fullPath);
        var node = DataNode.Load(fullPath, displayName);
        FilesParsed++;
        // A file that changes while it is read is not kept: the next load reads it again.
        if (before is { } b && Stamp(fullPath) == b) _files[fullPath] = (b.Ticks, b.Length, node);
        return node;
    }

    /// <summary>Whether the file is held (parsed, and unchanged as this load began).</summary>
    internal bool Holds(string fullPath) => _files.ContainsKey(fullPath);

    /// <summary>Forgets everything when a held file changed, or a folder whose listing it holds;
    /// called as a load begins.</summary>
    public void Revalidate()
    {
        if (Unchanged()) return;
        foreach (var (path, held) in _files)
        {
            if (Stamp(path) is { } now && now.Ticks == held.Stamp && now.Length == held.Length) continue;
            Clear();
            return;
        }
        foreach (var ((folder, _), held) in _listings)
        {
            if (FolderStamp(folder) == held.Stamp) continue;
            Clear();
            return;
        }
    }

    /// <summary>The names in <paramref name="folder"/> that <paramref name="list"/> picks, from
    /// the cache while the folder is unchanged.</summary>
    internal IReadOnlyList<string> Listing(string folder, string pattern, Func<IReadOnlyList<string>> list)
    {
        if (_listings.TryGetValue((folder, pattern), out var held)) return held.Names;
        Track(folder, isFolder: true);
        var before = FolderStamp(folder);
        var names = list();
        if (before is { } b && FolderStamp(folder) == b) _listings[(folder, pattern)] = (b, names);
        return names;
    }

    /// <summary>The full path a content name stands for, once <paramref name="check"/> has passed
    /// it; the check runs again unless the file is held (held files were seen as this load began).</summary>
    internal string CheckedName(string root, string relative, Func<string> check)
    {
        if (TryCheckedName(root, relative, out var held)) return held;
        var full = check();
        _checkedNames[relative] = (root, full);
        return full;
    }

    /// <summary>What a checked pattern matched, while its folder's listing is held: the pattern is
    /// not taken apart and its folder's path worked out again on every load.</summary>
    internal IReadOnlyList<string>? HeldPattern(string root, string pattern) =>
        _patterns.TryGetValue((root, pattern), out var folder) && _listings.TryGetValue((folder, pattern), out var held) ? held.Names : null;

    /// <summary>Notes the folder a pattern that passed its checks lists.</summary>
    internal void HoldPattern(string root, string pattern, string folder) => _patterns[(root, pattern)] = folder;

    private readonly Dictionary<(string Root, string Pattern), string> _patterns = new();

    /// <summary>The full path of a content name passed before, while its file is held.</summary>
    internal bool TryCheckedName(string root, string relative, out string full)
    {
        if (_checkedNames.TryGetValue(relative, out var held) && held.Root == root && _files.ContainsKey(held.Full))
        {
            full = held.Full;
            return true;
        }
        full = "";
        return false;
    }

    /// <summary>Whether loads put off building the inactive objects of included files that are
    /// known to build (on by default; off builds every level with its scene, for comparison).</summary>
    public bool PutOffInactive { get; set; } = true;

    /// <summary>Included files that a whole load built without an error (relative names).</summary>
    internal bool BuildsWhole(string relative) => PutOffInactive && _buildsWhole.Contains(relative);

    internal void MarkBuiltWhole(IEnumerable<string> relatives) => _buildsWhole.UnionWith(relatives);

    /// <summary>True when every held file's folder is watched and nothing happened in any of
    /// them since the last check; otherwise the files are to be looked at, and from now on a
    /// change shows at the next check.</summary>
    private bool Unchanged()
    {
        if (_watched is null) return false;
        long mark = FolderWatch.Mark();
        bool quiet = _checkedAt >= 0;
        foreach (var folder in _watched)
            if (quiet && !FolderWatch.QuietSince(folder, _checkedAt)) quiet = false;
        if (!quiet)
        {
            // A folder deleted or moved was forgotten: watch its path again before the files are looked at.
            foreach (var folder in _watched)
                if (!FolderWatch.Watch(folder))
                {
                    _watched = null;
                    return false;
                }
            mark = FolderWatch.Mark();
        }
        _checkedAt = mark;
        return quiet;
    }

    private void Track(string path, bool isFolder)
    {
        if (_watched is null) return;
        if (!isFolder && !FolderWatch.CanTrust(path))
        {
            _watched = null;
            return;
        }
        for (var folder = isFolder ? path : Path.GetDirectoryName(path); folder is not null; folder = Path.GetDirectoryName(folder))
        {
            if (_watched.Add(folder) && !FolderWatch.Watch(folder))
            {
                _watched = null;
                return;
            }
            if (Root is null || folder.Length <= Root.Length || !folder.StartsWith(Root, StringComparison.Ordinal)) break;
        }
    }

    public void Clear()
    {
        // The files read from now on are watched afresh; the last check's mark stays good for them.
        _watched = new(StringComparer.Ordinal);
        _buildsWhole.Clear();
        _files.Clear();
        _listings.Clear();
        _checkedNames.Clear();
        _patterns.Clear();
        Templates.Clear();
        Assets.Clear();
        NamedAssets.Clear();
        PlanEpoch = new();
        IncludedPlans.Clear();
    }

    private static (long Ticks, long Length)? Stamp(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) return null;
        // NOTE: a link's own time and size never change when the file it points to is edited.
        if ((info.Attributes & FileAttributes.ReparsePoint) != 0)
        {
            if (info.ResolveLinkTarget(returnFinalTarget: true) is not FileInfo target || !target.Exists) return null;
            info = target;
        }
        return (info.LastWriteTimeUtc.Ticks, info.Length);
    }

    private static long? FolderStamp(string path)
    {
        var info = new DirectoryInfo(path);
        return info.Exists ? info.LastWriteTimeUtc.Ticks : null;
    }
}
