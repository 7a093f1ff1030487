/*
 * Checks which folders UserFolders picks for data and state under the Linux, Windows and macOS
 * conventions, and how FileSink behaves when its folder cannot exist. The Folders helper replaces
 * the environment and the system's special folders with values from the test, so all three
 * conventions can be tried on one machine. The home is a real temporary folder, because the result
 * depends on whether it exists.
 */
using Ropefall.Platform.Log;
using Ropefall.Platform.Preferences;

namespace Ropefall.Platform.Tests.Robustness;

/// <summary>Where progress and the log go on each system, and what happens when there is no such place.</summary>
public sealed class FolderTests : IDisposable
{
    private readonly string _home = Path.Combine(Path.GetTempPath(), "ropefall-home-" + Guid.NewGuid().ToString("N"));

    public FolderTests() => Directory.CreateDirectory(_home);

    public void Dispose()
    {
        try { Directory.Delete(_home, true); } catch (IOException) { }
    }

    /// <summary>
    /// A null home leaves HOME unset and makes the special folders empty strings, while an empty
    /// home sets HOME to an empty string. HOME is written after the other variables and so wins
    /// over one passed in env.
    /// </summary>
    private static UserFolders Folders(FolderConvention os, string? home, params (string Key, string Value)[] env)
    {
        var vars = env.ToDictionary(e => e.Key, e => e.Value);
        if (home is not null) vars["HOME"] = home;
        return new UserFolders(os, k => vars.GetValueOrDefault(k), f => f switch
        {
            Environment.SpecialFolder.UserProfile => home ?? "",
            Environment.SpecialFolder.ApplicationData => home is null ? "" : Path.Combine(home, "Roaming"),
            Environment.SpecialFolder.LocalApplicationData => home is null ? "" : Path.Combine(home, "Local"),
            _ => "",
        });
    }

    [Fact]
    public void EachSystem_HasItsConvention()
    {
        // The Windows folders are made before they are asked for, as a place missing from the disk
        // may be answered with null, as the next test shows.
        Directory.CreateDirectory(Path.Combine(_home, "Roaming"));
        Directory.CreateDirectory(Path.Combine(_home, "Local"));
        var linux = Folders(FolderConvention.Linux, _home);
        Assert.Equal(Path.Combine(_home, ".local", "share", "ropefall"), linux.Data());
        Assert.Equal(Path.Combine(_home, ".local", "state", "ropefall"), linux.State());
        // Neither /x path is created here: an absolute XDG value is taken as given, with the
        // game's folder name added.
        var xdg = Folders(FolderConvention.Linux, _home, ("XDG_DATA_HOME", "/x/data"), ("XDG_STATE_HOME", "/x/state"));
        Assert.Equal(("/x/data/ropefall", "/x/state/ropefall"), (xdg.Data(), xdg.State()));
        // Relative XDG values are ignored, as the convention says.
        Assert.Equal(linux.Data(), Folders(FolderConvention.Linux, _home, ("XDG_DATA_HOME", "data")).Data());
        var win = Folders(FolderConvention.Windows, _home);
        Assert.Equal((Path.Combine(_home, "Roaming", "Ropefall"), Path.Combine(_home, "Local", "Ropefall", "Logs")), (win.Data(), win.State()));
        var mac = Folders(FolderConvention.MacOS, _home);
        Assert.Equal(Path.Combine(_home, "Library", "Application Support", "Ropefall"), mac.Data());
        Assert.Equal(Path.Combine(_home, "Library", "Logs", "Ropefall"), mac.State());
        // ROPEFALL_DATA replaces the whole path, with no game name added.
        Assert.Equal("/own", Folders(FolderConvention.MacOS, _home, ("ROPEFALL_DATA", "/own")).Data());
    }

    [Theory]
    [InlineData(FolderConvention.Linux)]
    [InlineData(FolderConvention.Windows)]
    [InlineData(FolderConvention.MacOS)]
    public void AHomeThatDoesNotExist_GivesNoFolder_NeverTheWorkingFolder(FolderConvention os)
    {
        // Four unusable homes: absolute but missing, empty, relative, and unset. Joining a
        // subfolder to the empty or the relative one would give a path under the working folder,
        // so null is wanted instead.
        foreach (var home in new[] { Path.Combine(_home, "gone"), "", "relative/home", null })
        {
            var f = Folders(os, home);
            Assert.Null(f.Data());
            Assert.Null(f.State());
        }
    }

    [Fact]
    public void ALogFolderUnderAFile_DropsTheLines_AndSaysWhy()
    {
        var file = Path.Combine(_home, "file");
        File.WriteAllText(file, "x");
        // The constructor must not throw when a parent of the log's folder is a regular file; it
        // keeps the reason in Problem.
        using var sink = new FileSink(Path.Combine(file, "ropefall", "ropefall.log"));
        Assert.Equal($"cannot keep a log in {Path.Combine(file, "ropefall")}: {file} is a file, not a folder", sink.Problem);
        var log = new GameLog();
        log.AddSink(sink);
        log.Error("still running");
        // Logging to the broken sink passed without an exception, and the file in the way keeps
        // its content.
        Assert.Equal("x", File.ReadAllText(file));
    }
}
