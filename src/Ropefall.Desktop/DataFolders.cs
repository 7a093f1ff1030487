using Ropefall.Platform.Preferences;

namespace Ropefall.Desktop;

/// <summary>Where this process keeps progress and its log, by the system's convention (see
/// <see cref="UserFolders"/>); null when there is no usable folder.</summary>
internal static class DataFolders
{
    private static readonly UserFolders _folders = UserFolders.ForThisSystem();

    public static string? DataDirectory() => _folders.Data();

    public static string? StateDirectory() => _folders.State();
}
