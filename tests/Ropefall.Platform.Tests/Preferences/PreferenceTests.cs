/*
 * Checks that integers put in a FilePreferences outlive the instance, also after an interrupted
 * write or an unreadable file. A restart is played by opening a second FilePreferences on the same
 * folder. NewLog ties every GameLog it makes to the one capture sink, so a test can read what any
 * of its stores logged. xUnit makes a new instance of the class per test case, which gives each
 * case a folder and a sink of its own.
 */
using Ropefall.Platform.Log;
using Ropefall.Platform.Preferences;

namespace Ropefall.Platform.Tests.Preferences;

public sealed class PreferenceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ropefall-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureSink _sink = new();
    private GameLog NewLog()
    {
        var log = new GameLog();
        log.AddSink(_sink);
        return log;
    }

    public void Dispose()
    {
        // A folder that was not created raises DirectoryNotFoundException, which is an
        // IOException, so cleanup does not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_SurviveARestart_AndAbsentKeysReadZero()
    {
        var p = new FilePreferences(_dir, NewLog());
        Assert.Equal(0, p.GetInt("Unlockedlevel"));
        Assert.False(p.HasKey("Unlockedlevel"));
        p.SetInt("Unlockedlevel", 4);
        p.SetInt("sessioncount", 2);
        var again = new FilePreferences(_dir, NewLog());
        Assert.Equal(4, again.GetInt("Unlockedlevel"));
        Assert.True(again.HasKey("sessioncount"));
    }

    [Fact]
    public void CrashBetweenWriteAndRename_KeepsTheOldFile()
    {
        var p = new FilePreferences(_dir, NewLog());
        p.SetInt("Unlockedlevel", 3);
        p.BeforeRename = () => throw new IOException("power cut");
        // The hook throws before the rename, so the 9 does not reach the file. SetInt has to
        // swallow the exception, or the test would stop here.
        p.SetInt("Unlockedlevel", 9);
        var after = new FilePreferences(_dir, NewLog());
        Assert.Equal(3, after.GetInt("Unlockedlevel"));
        // The old file is whole, merely out of date, so it must not be set aside as corrupt.
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    [Theory]
    [InlineData("{ \"Unlockedlevel\": 3")]           // torn write
    [InlineData("[1, 2, 3]")]                       // not an object
    [InlineData("{ \"Unlockedlevel\": \"three\" }")]  // not an integer
    [InlineData("\u0000\u0001garbage")]
    public void CorruptFile_IsSetAside_AndTheGameStartsWithDefaults(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, FilePreferences.FileName), content);
        var p = new FilePreferences(_dir, NewLog());
        Assert.Equal(0, p.GetInt("Unlockedlevel"));
        Assert.Single(Directory.GetFiles(_dir, "*.corrupt-*"));
        Assert.Contains(_sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("could not be read"));
        p.SetInt("Unlockedlevel", 1);
        Assert.Equal(1, new FilePreferences(_dir, NewLog()).GetInt("Unlockedlevel"));
    }
}
