namespace Ropefall.Platform.Preferences;

/// <summary>A folder that cannot hold the preferences: it cannot be made or written to.</summary>
public sealed class PreferencesFolderException(string directory, string reason)
    : IOException($"cannot keep progress in {directory}: {reason}")
{
    public string Directory { get; } = directory;
}
