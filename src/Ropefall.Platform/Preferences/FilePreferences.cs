using System.Text.Json;
using Ropefall.Platform.Log;

namespace Ropefall.Platform.Preferences;

/// <summary>
/// Preferences kept in a JSON file of integers. Every write goes to a temporary file that is
/// flushed to disk and then renamed over the old one, so a crash at any moment leaves either
/// the old or the new file, never a torn one. A file that cannot be parsed is moved aside
/// ("NAME.corrupt-N") with an error line, and the game starts from defaults. A file that cannot
/// be read or moved aside is left as it is and nothing is written over it: the values are kept
/// in memory and <see cref="Warning"/> says so.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    public const string FileName = "preferences.json";

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly GameLog _log;
    private readonly List<string> _errors = new();
    // False when the file on disk must not be replaced (it could not be read nor set aside).
    private bool _writable = true;

    /// <summary>Test seam: runs after the temporary file is written and before the rename.</summary>
    internal Action? BeforeRename { get; set; }

    /// <summary>Test seam: how the unreadable file is moved aside.</summary>
    internal Action<string, string> MoveAside { get; set; } = (from, to) => File.Move(from, to);

    /// <summary>Opens (creating it if need be) the folder and reads the file. A folder that
    /// cannot be made or written to is a <see cref="PreferencesFolderException"/>.</summary>
    public FilePreferences(string directory, GameLog log) : this(directory, log, null) { }

    internal FilePreferences(string directory, GameLog log, Action<string, string>? moveAside)
    {
        _log = log;
        if (moveAside is not null) MoveAside = moveAside;
        FilePath = Path.Combine(Path.GetFullPath(directory), FileName);
        Probe(Path.GetDirectoryName(FilePath)!);
        Load();
    }

    public string FilePath { get; }

    /// <summary>True while every value set so far is on disk.</summary>
    public bool Saved { get; private set; } = true;

    /// <summary>Every error line about reading or writing the file, in order.</summary>
    public IReadOnlyList<string> Errors => _errors;

    /// <summary>What a player must be told, once: progress is not being saved; null while it is.</summary>
    public string? Warning { get; private set; }

    /// <summary>Makes the folder and writes a scratch file in it, so that an unusable folder is
    /// found at start, not at the first won level.</summary>
    private static void Probe(string directory)
    {
        try
        {
            Directory.CreateDirectory(directory);
            var probe = Path.Combine(directory, $".{FileName}.probe-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new PreferencesFolderException(directory, UserFolders.WhyNotAFolder(directory, e));
        }
    }

    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public IReadOnlyDictionary<string, int> Snapshot() => new SortedDictionary<string, int>(_values, StringComparer.Ordinal);

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        Save();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not corrupt, only unreadable now: the player's progress may well be in it.
            _writable = false;
            Fail($"preferences: {FilePath} could not be read ({e.Message}); it is left as it is and progress is kept in memory only");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file does not hold an object");
            var read = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                    throw new FormatException($"the value of \"{p.Name}\" is not an integer");
                read[p.Name] = v;
            }
            foreach (var (k, v) in read) _values[k] = v;
        }
        // InvalidOperationException: a key that is not UTF-8.
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            _values.Clear();
            var aside = SetAside(out var why);
            if (aside is not null)
            {
                Log($"preferences: {FilePath} could not be read ({e.Message}); moved to {aside}, starting with defaults");
                return;
            }
            _writable = false;
            Fail($"preferences: {FilePath} could not be read ({e.Message}) nor moved aside ({why}); it is left as it is and progress is kept in memory only");
        }
    }

    private string? SetAside(out string? why)
    {
        why = "every name is taken";
        for (int n = 1; n < 1000; n++)
        {
            var aside = $"{FilePath}.corrupt-{n}";
            if (File.Exists(aside)) continue;
            try
            {
                MoveAside(FilePath, aside);
                why = null;
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                why = e.Message;
                return null;
            }
        }
        return null;
    }

    private void Save()
    {
        if (!_writable)
        {
            Saved = false;
            return;
        }
        var tmp = FilePath + ".tmp";
        try
        {
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var (k, v) in _values) writer.WriteNumber(k, v);
                    writer.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            File.Move(tmp, FilePath, overwrite: true);
            Saved = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // NOTE: the value stays in memory and the next write tries again; the old file is intact.
            Saved = false;
            Fail($"preferences: could not write {FilePath} ({e.Message})");
        }
    }

    private void Log(string line)
    {
        _errors.Add(line);
        _log.Error(line);
    }

    private void Fail(string line)
    {
        Log(line);
        Warning ??= $"Progress is not being saved: {line["preferences: ".Length..]}";
    }
}
