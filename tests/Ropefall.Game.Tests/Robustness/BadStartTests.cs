/*
 * Starts the program with bad arguments, broken content and unusable folders, and checks its exit
 * code and what it prints. ProgramTests.RunProgram returns the exit code, output and error text;
 * ContentWith prepares a damaged copy of the content, and Window adds the display to the
 * environment or skips the test. The cases expect exit 2 for a bad argument, 1 for content that
 * cannot be used, and 0 where the game can go on with a warning. SessionCountTests and
 * RopeLimitTests check two numeric limits in process, without starting the program.
 */
using System.Text.Json;
using Ropefall.Game.Tests.Content;
using Ropefall.Game.Tests.Window;

namespace Ropefall.Game.Tests.Robustness;

/// <summary>The program given bad values, files and folders, run as a player would run it: one
/// clear line and a non-zero exit, or a visible warning where it can go on; never a stack trace.</summary>
public sealed class BadStartTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets a folder of its own and
    /// cases cannot disturb each other.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ropefall-badstart-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// An ordinary file, passed where a folder is expected: nothing can be created beneath it.
    /// </summary>
    private readonly string _file;
    private static string Solution => Path.Combine(ShippedContentTests.ContentRoot, "levels", "level01.solution.json");

    public BadStartTests()
    {
        Directory.CreateDirectory(_dir);
        _file = Path.Combine(_dir, "a-file");
        File.WriteAllText(_file, "x");
    }

    public void Dispose()
    {
        // A folder that cannot be removed, for instance because a file in it is still open, does
        // not turn a finished test into a failure.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// .NET begins each stack frame with three spaces and "at", so this text gives away an
    /// exception printed raw.
    /// </summary>
    private static void NoStackTrace(string err) => Assert.DoesNotContain("   at ", err);

    /// <summary>
    /// Attributes take only constants, so SOLUTION, FILE and DIR stand for paths known at run time.
    /// The first value is the start of the expected message, after the "ropefall: " prefix.
    /// </summary>
    [Theory]
    [InlineData("level 999 does not exist; levels are 1–", "--level", "999")]
    [InlineData("level 999 does not exist; levels are 1–", "--headless", "--level", "999", "--input", "SOLUTION", "--report", "DIR/r.json")]
    [InlineData("--scene: there is no scene \"Nowhere\"", "--scene", "Nowhere")]
    [InlineData("--scene: there is no scene \"Nowhere\"", "--headless", "--scene", "Nowhere", "--input", "SOLUTION", "--report", "DIR/r.json")]
    [InlineData("--prefs: cannot keep progress in", "--prefs", "FILE")]
    [InlineData("--prefs: cannot keep progress in", "--prefs", "FILE/below")]
    [InlineData("--prefs: cannot keep progress in", "--headless", "--prefs", "FILE", "--input", "SOLUTION", "--report", "DIR/r.json")]
    [InlineData("--screenshot: cannot write", "--screenshot", "FILE/shot.png")]
    [InlineData("--screenshot: cannot write", "--screenshot", "DIR")]
    [InlineData("--report: cannot write", "--headless", "--input", "SOLUTION", "--report", "FILE/r.json")]
    public void BadValues_AreUsageErrors_BeforeAnyWindow(string line, params string[] args)
    {
        // For example "FILE/below" becomes a path below the ordinary file, while DIR alone becomes
        // an existing folder.
        args = args.Select(a => a.Replace("SOLUTION", Solution).Replace("FILE", _file).Replace("DIR", _dir)).ToArray();
        var (exit, _, err) = ProgramTests.RunProgram(args);
        // The error text goes into the assert's message, so a wrong exit code shows what the
        // program said.
        Assert.True(exit == 2, $"exit {exit}: {err}");
        Assert.StartsWith("ropefall: " + line, err);
        NoStackTrace(err);
    }

    /// <summary>A copy of the shipped content with one file changed.</summary>
    private string ContentWith(string relative, string text)
    {
        // Only the copy is changed. File.Copy refuses to overwrite, so a test may call this once.
        var root = Path.Combine(_dir, "content");
        foreach (var f in Directory.GetFiles(ShippedContentTests.ContentRoot, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(ShippedContentTests.ContentRoot, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        File.WriteAllText(Path.Combine(root, relative), text);
        return root;
    }

    [Theory]
    [InlineData("scenes/build.json", "{ \"scenes\": [ \"Splash\", 3 ] }", "scenes/build.json:1: $.scenes[1]: expected a string")]
    [InlineData("layers.json", "{ \"layers\": { \"99\": \"X\" } }", "layers.json:1: $.layers.99:")]
    [InlineData("scenes/Menu.json", "", "scene \"Menu\" not loaded: scenes/Menu.json:1: $: the file is empty")]
    [InlineData("templates/hero.json", "{ \"name\": \"H\", \"components\": [ { \"type\": \"MeshView\", \"Material\": null } ] }", "templates/hero.json:1: $.components[0].Material: null is not allowed")]
    public void BrokenContentFiles_NameTheFileAndLine_AndExit1(string relative, string text, string line)
    {
        var content = ContentWith(relative, text);
        var env = new Dictionary<string, string?> { ["ROPEFALL_CONTENT"] = content };
        // Starting at Splash also covers the Menu row, because the game moves on to Menu by itself
        // within the 5 seconds.
        var (exit, _, err) = ProgramTests.RunProgram(env, null, "--headless", "--scene", "Splash", "--input", Solution, "--report", Path.Combine(_dir, "r.json"), "--seconds", "5");
        // The hero template matters only once a level is loaded, so for template rows a second run
        // on level 1 replaces the first result.
        if (relative.StartsWith("templates/"))
            (exit, _, err) = ProgramTests.RunProgram(env, null, "--headless", "--level", "1", "--input", Solution, "--report", Path.Combine(_dir, "r.json"), "--seconds", "5");
        Assert.True(exit == 1, $"exit {exit}: {err}");
        Assert.Contains(line, err);
        NoStackTrace(err);
    }

    /// <summary>
    /// Covers a path that does not exist, a file, and a real folder that holds no scene list.
    /// </summary>
    [Theory]
    [InlineData("missing", "which does not exist")]
    [InlineData("FILE", "which is a file")]
    [InlineData("DIR", "which holds no scenes/build.json")]
    public void AContentFolderThatIsNone_IsAnError_NotTheBundledContent(string value, string line)
    {
        // A value contains just one of the three words, so a single replacement takes effect for
        // each case.
        var env = new Dictionary<string, string?> { ["ROPEFALL_CONTENT"] = value.Replace("FILE", _file).Replace("DIR", _dir).Replace("missing", Path.Combine(_dir, "missing")) };
        var (exit, _, err) = ProgramTests.RunProgram(env, null, "--headless", "--input", Solution, "--report", Path.Combine(_dir, "r.json"));
        Assert.True(exit == 1, $"exit {exit}: {err}");
        Assert.Contains(line, err);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheHeadlessReport_SaysWhetherProgressWasSaved(bool blocked)
    {
        var prefs = Path.Combine(_dir, "prefs");
        // A folder where the file should be: every write of it fails, the folder itself is fine.
        if (blocked) Directory.CreateDirectory(Path.Combine(prefs, "preferences.json"));
        var report = Path.Combine(_dir, "r.json");
        var (exit, _, err) = ProgramTests.RunProgram("--headless", "--level", "1", "--input", Solution, "--report", report, "--prefs", prefs);
        // A run that cannot save still exits with 0; the failure has to be read from the report
        // and the error text.
        Assert.True(exit == 0, err);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.Equal(!blocked, r.GetProperty("saved").GetBoolean());
        var errors = r.GetProperty("saveErrors").EnumerateArray().Select(e => e.GetString()!).ToList();
        Assert.Equal(0, r.GetProperty("hookFailures").GetInt32());
        if (!blocked)
        {
            Assert.Empty(errors);
            return;
        }
        // The failed write must show in three places: the report's saveErrors, its log, and the
        // error text for the player.
        Assert.Contains(errors, e => e.Contains("could not write"));
        Assert.Contains(r.GetProperty("log").EnumerateArray(), e => e.GetString()!.StartsWith("E preferences: could not write"));
        Assert.Contains("progress was not saved", err);
    }

    // ---- in the window (CI gives it Xvfb; skipped without a display) ----

    private static Dictionary<string, string?> Window(Dictionary<string, string?> env)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // Skip.If ends the test by throwing, so callers must carry SkippableFact or
        // SkippableTheory; under a plain Fact the skip would count as a failure.
        Skip.If(string.IsNullOrEmpty(display), "no display: the window tests need one (CI runs them under Xvfb)");
        env["DISPLAY"] = display;
        return env;
    }

    [SkippableTheory]
    [InlineData("XDG_DATA_HOME")]
    [InlineData("ROPEFALL_DATA")]
    public void UnusableDataFolders_LetTheWindowRun_AndSaySoOnce(string variable)
    {
        // Both the data folder and the state folder point to a file, so saving progress and
        // keeping a log fail in the same run, each with its own message.
        var env = Window(new() { [variable] = _file, ["XDG_STATE_HOME"] = _file });
        var (exit, output, err) = ProgramTests.RunProgram(env, null, "--scene", "Menu", "--screenshot", Path.Combine(_dir, "menu.png"), "--frames", "5");
        Assert.True(exit == 0, $"exit {exit}: {err}{output}");
        Assert.Single(err.Split('\n'), l => l.StartsWith("ropefall: Progress is not being saved"));
        Assert.Contains("ropefall: cannot keep a log in", err);
        NoStackTrace(err);
    }

    [SkippableFact]
    public void AHomeThatDoesNotExist_NeverMakesTheGameWriteInTheWorkingFolder()
    {
        var work = Path.Combine(_dir, "work");
        Directory.CreateDirectory(work);
        // The null entries name no data or state folder, which leaves only a HOME that does not
        // exist.
        var env = Window(new() { ["HOME"] = Path.Combine(_dir, "no-home"), ["XDG_DATA_HOME"] = null, ["XDG_STATE_HOME"] = null, ["ROPEFALL_DATA"] = null });
        var (exit, output, err) = ProgramTests.RunProgram(env, work, "--scene", "Menu", "--screenshot", Path.Combine(_dir, "menu.png"), "--frames", "5");
        Assert.True(exit == 0, $"exit {exit}: {err}{output}");
        Assert.Contains("ropefall: Progress is not being saved", err);
        // The game must neither fall back to the working folder nor create the missing home.
        Assert.Empty(Directory.GetFileSystemEntries(work));
        Assert.False(Directory.Exists(Path.Combine(_dir, "no-home")));
    }

    [SkippableFact]
    public void AMenuThatFailsToLoad_IsShown_AndTheWindowExitsNonZero()
    {
        var env = Window(new() { ["ROPEFALL_CONTENT"] = ContentWith("scenes/Menu.json", "") });
        // No scene is named, so the game has to reach the broken Menu on its own; 2000 frames
        // leave time for that.
        var (exit, _, err) = ProgramTests.RunProgram(env, null, "--screenshot", Path.Combine(_dir, "splash.png"), "--frames", "2000", "--prefs", Path.Combine(_dir, "prefs"));
        Assert.Equal(1, exit);
        Assert.Contains("ropefall: scene \"Menu\" not loaded: scenes/Menu.json:1:", err);
    }

    [SkippableFact]
    public void AShortScreenshotRun_MeasuresItsFrames()
    {
        var env = Window(new() { ["XDG_STATE_HOME"] = _dir });
        var (exit, output, err) = ProgramTests.RunProgram(env, null, "--scene", "Demo", "--screenshot", Path.Combine(_dir, "d.png"), "--frames", "3", "--prefs", Path.Combine(_dir, "prefs"));
        Assert.True(exit == 0, $"exit {exit}: {err}{output}");
        // Rules out a frame time of zero; the pattern below then asks for a printed measurement
        // even after only 3 frames.
        Assert.DoesNotContain("0.00 ms = 1000000 fps", output);
        Assert.Matches(@"whole frame with the GL calls \d+\.\d\d ms = \d+ fps", output);
    }

    [SkippableFact]
    public void SteadyFramesOfTheMenu_AllocateNothing_AndTheRunSaysSo()
    {
        var env = Window(new() { ["XDG_STATE_HOME"] = _dir });
        // The measurement leaves out the first 60 frames, so 100 frames leave 40 to be judged.
        var (exit, output, err) = ProgramTests.RunProgram(env, null, "--scene", "Menu", "--screenshot", Path.Combine(_dir, "m.png"), "--frames", "100", "--prefs", Path.Combine(_dir, "prefs"));
        Assert.True(exit == 0, $"exit {exit}: {err}{output}");
        Assert.Matches(@"after the first 60 frames 0 B/frame allocated \(mean \d+\), \d+ gen-0 collections", output);
    }
}

public class SessionCountTests
{
    [Fact]
    public void TheSessionCount_Saturates_InsteadOfWrapping()
    {
        var prefs = new Platform.Preferences.MemoryPreferences();
        // One more added to int.MaxValue would wrap to −2147483648, so an unchanged value shows
        // that the count stops at the top.
        prefs.SetInt(services.AdManager.SessionKey, int.MaxValue);
        // Building the fixture is what counts a session; the object itself is not needed.
        _ = new Levels.LevelFixture(prefs: prefs);
        Assert.Equal(int.MaxValue, prefs.GetInt(services.AdManager.SessionKey));
    }
}

public class RopeLimitTests
{
    [Fact]
    public void ARopeOfAMillionPoints_IsNotBuilt_AndSaysWhy()
    {
        var f = new Rope.RopeFixture();
        // A length of 10,000 at resolution 100 asks for 1,000,000 points, a thousand times the
        // limit named in the message.
        var rope = f.Rope("Long", new System.Numerics.Vector3(0, 10, 0), 10_000f, resolution: 100f);
        Assert.False(rope.rope);
        Assert.Equal(0, rope.Object.ChildCount);
        Assert.Contains(f.Log, m => m.Contains("'Long' not built") && m.Contains("at most 1000"));
    }
}
