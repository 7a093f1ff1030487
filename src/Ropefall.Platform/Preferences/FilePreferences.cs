using System.Text.Json;
using Ropefall.Platform.Log;

namespace Ropefall.Platform.Preferences;

/// <summary>
/// Preferences kept in a JSON file of integers. Every write goes to a temporary file that is
/// flushed to disk and then renamed over the old one, so a crash at any moment leaves either
/// the old or the new file, never a torn one. A file that cannot be read is moved aside
/// ("NAME.corrupt-N") with an error line, and the game starts from defaults.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    public const string FileName = "preferences.json";

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly GameLog _log;

    /// <summary>Test seam: runs after the temporary file is written and before the rename.</summary>
    internal Action? BeforeRename { get; set; }

    public FilePreferences(string directory, GameLog log)
    {
        _log = log;
        Directory.CreateDirectory(directory);
        FilePath = Path.Combine(directory, FileName);
        Load();
    }

    public string FilePath { get; }

    /// <summary>
    /// The folder players' progress lives in: $ROPEFALL_DATA, else $XDG_DATA_HOME/ropefall,
    /// else ~/.local/share/ropefall.
    /// </summary>
    public static string DefaultDirectory()
    {
        var own = Environment.GetEnvironmentVariable("ROPEFALL_DATA");
        if (!string.IsNullOrWhiteSpace(own)) return own;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "ropefall");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "ropefall");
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
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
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
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            var aside = SetAside();
            _log.Error($"preferences: {FilePath} could not be read ({e.Message}); moved to {aside ?? "nowhere"}, starting with defaults");
            _values.Clear();
        }
    }

    private string? SetAside()
    {
        for (int n = 1; n < 1000; n++)
        {
            var aside = $"{FilePath}.corrupt-{n}";
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(FilePath, aside);
                return aside;
            }
            catch (IOException)
            {
                return null;
            }
        }
        return null;
    }

    private void Save()
    {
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
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // NOTE: the value stays in memory and the next write tries again; the old file is intact.
            _log.Error($"preferences: could not write {FilePath} ({e.Message})");
        }
    }
}
