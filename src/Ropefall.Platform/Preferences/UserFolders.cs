namespace Ropefall.Platform.Preferences;

/// <summary>
/// Where the game keeps the player's things, by each system's convention:
/// <list type="bullet">
/// <item>progress: $ROPEFALL_DATA; else on Linux $XDG_DATA_HOME/ropefall or ~/.local/share/ropefall,
/// on Windows the roaming application-data folder \Ropefall, on macOS
/// ~/Library/Application Support/Ropefall;</item>
/// <item>the log: on Linux $XDG_STATE_HOME/ropefall or ~/.local/state/ropefall, on Windows the local
/// application-data folder \Ropefall\Logs, on macOS ~/Library/Logs/Ropefall.</item>
/// </list>
/// A home folder that is not set, not absolute or does not exist gives no folder at all (null),
/// so that the game never writes under the working folder instead.
/// </summary>
public sealed class UserFolders
{
    private readonly Func<string, string?> _env;
    private readonly Func<Environment.SpecialFolder, string> _special;

    public UserFolders(FolderConvention convention, Func<string, string?> environment, Func<Environment.SpecialFolder, string> specialFolder)
    {
        Convention = convention;
        _env = environment;
        _special = specialFolder;
    }

    /// <summary>The folders of this process, by the running system's convention.</summary>
    public static UserFolders ForThisSystem() => new(
        OperatingSystem.IsWindows() ? FolderConvention.Windows : OperatingSystem.IsMacOS() ? FolderConvention.MacOS : FolderConvention.Linux,
        Environment.GetEnvironmentVariable,
        f => Environment.GetFolderPath(f, Environment.SpecialFolderOption.DoNotVerify));

    public FolderConvention Convention { get; }

    /// <summary>The folder of saved progress, or null when none can be named.</summary>
    public string? Data()
    {
        var own = _env("ROPEFALL_DATA");
        if (!string.IsNullOrWhiteSpace(own)) return Path.GetFullPath(own);
        return Convention switch
        {
            FolderConvention.Windows => Under(Existing(_special(Environment.SpecialFolder.ApplicationData)), "Ropefall"),
            FolderConvention.MacOS => Under(Existing(_special(Environment.SpecialFolder.UserProfile)), "Library", "Application Support", "Ropefall"),
            _ => Xdg("XDG_DATA_HOME", ".local", "share"),
        };
    }

    /// <summary>The folder of the log, or null when none can be named.</summary>
    public string? State() => Convention switch
    {
        FolderConvention.Windows => Under(Existing(_special(Environment.SpecialFolder.LocalApplicationData)), "Ropefall", "Logs"),
        FolderConvention.MacOS => Under(Existing(_special(Environment.SpecialFolder.UserProfile)), "Library", "Logs", "Ropefall"),
        _ => Xdg("XDG_STATE_HOME", ".local", "state"),
    };

    private string? Xdg(string variable, params string[] fallback)
    {
        // A relative XDG value is to be ignored, as the convention says.
        var xdg = _env(variable);
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "ropefall");
        return Under(Home(), [.. fallback, "ropefall"]);
    }

    private string? Home()
    {
        var home = _env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = _special(Environment.SpecialFolder.UserProfile);
        return Existing(home);
    }

    /// <summary>Why a folder could not be made, in words a player follows: the runtime says "the
    /// file already exists" when a file stands where a folder must.</summary>
    public static string WhyNotAFolder(string folder, Exception e)
    {
        try
        {
            for (var p = Path.GetFullPath(folder); !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
            {
                if (File.Exists(p)) return $"{p} is a file, not a folder";
                if (Directory.Exists(p)) break;
            }
        }
        catch (Exception inner) when (inner is ArgumentException or NotSupportedException or IOException) { }
        return e.Message;
    }

    private static string? Existing(string? folder) =>
        !string.IsNullOrWhiteSpace(folder) && Path.IsPathRooted(folder) && Directory.Exists(folder) ? folder : null;

    private static string? Under(string? root, params string[] parts) => root is null ? null : Path.Combine([root, .. parts]);
}
