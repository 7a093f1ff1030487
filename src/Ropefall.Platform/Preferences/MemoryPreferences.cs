/*
 * Keeps integers in one dictionary in ordinal key order; an absent key reads as 0, so only HasKey
 * tells it from a stored 0.
 */
namespace Ropefall.Platform.Preferences;

/// <summary>A preference store that lives in memory only (tests, headless runs).</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);

    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;

    public void SetInt(string key, int value) => _values[key] = value;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// Returns a copy, so later SetInt calls leave it unchanged.
    /// </summary>
    public IReadOnlyDictionary<string, int> Snapshot() => new SortedDictionary<string, int>(_values, StringComparer.Ordinal);
}
