namespace Ropefall.Desktop;

/// <summary>Where the game keeps its log: $XDG_STATE_HOME/ropefall, else ~/.local/state/ropefall.</summary>
internal static class DataFolders
{
    public static string StateDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "ropefall");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state", "ropefall");
    }
}
