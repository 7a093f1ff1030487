namespace Ropefall.Platform.Preferences;

/// <summary>Persistent integers by key: the game's saved progress.</summary>
public interface IPreferences
{
    /// <summary>The stored value, or 0 when the key is absent.</summary>
    int GetInt(string key);

    /// <summary>Stores the value; file-backed stores write it through at once.</summary>
    void SetInt(string key, int value);

    bool HasKey(string key);

    /// <summary>Every key and value, sorted by key (for reports).</summary>
    IReadOnlyDictionary<string, int> Snapshot();
}
