/*
 * Starts the built program as a separate process and checks its exit code, its output and the
 * files it writes. Every test goes through RunProgram, which finds the repository root and the
 * program built in the same configuration as the tests, so that build must exist first. Tests that
 * need files work in a temporary folder with a random name, so runs do not meet each other's
 * files.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Ropefall.Game.Tests.Window;

/// <summary>The executable's command line, run as a player would run it (no window needed).</summary>
public class ProgramTests
{
    internal static (int Exit, string Out, string Err) RunProgram(params string[] args) => RunProgram(null, null, args);

    /// <summary>Runs the program with <paramref name="env"/> changes (null removes a variable) in
    /// <paramref name="workingDir"/> (default: the repository); DISPLAY is removed unless given.</summary>
    internal static (int Exit, string Out, string Err) RunProgram(IDictionary<string, string?>? env, string? workingDir, params string[] args)
    {
        var testDir = AppContext.BaseDirectory;
        // The tests run from bin/<config>/net10.0, so the parent folder's name is the
        // configuration.
        var config = new DirectoryInfo(testDir).Parent!.Name;
        // Climbs until a folder holds Ropefall.slnx; outside the repository the climb runs out of
        // parents and throws.
        var root = testDir;
        while (!File.Exists(Path.Combine(root, "Ropefall.slnx"))) root = Path.GetDirectoryName(root)!;
        var exe = Path.Combine(root, "src", "Ropefall.Desktop", "bin", config, "net10.0", "ropefall.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDir ?? root };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Removed before the caller's changes are applied, so a caller can still set DISPLAY
        // through env.
        psi.Environment.Remove("DISPLAY");
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs. Waiting first could hang, because a child
        // blocks once a pipe's buffer is full.
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        // If the program is still running after 120 s, reading ExitCode throws.
        p.WaitForExit(120_000);
        return (p.ExitCode, o.Result, e.Result);
    }

    /// <summary>
    /// Each row is a whole command line, not one option and its cases; the last gives a path where
    /// a scene name belongs.
    /// </summary>
    [Theory]
    [InlineData("--size", "12")]
    [InlineData("--level", "zero")]
    [InlineData("--seconds", "-3")]
    [InlineData("--frobnicate")]
    [InlineData("--headless", "--input", "x.json")]
    [InlineData("--scene", "../etc")]
    public void BadValue_PrintsUsage_AndExits2(params string[] args)
    {
        var (exit, _, err) = RunProgram(args);
        Assert.Equal(2, exit);
        Assert.Contains("usage: ropefall", err);
    }

    [Fact]
    public void Version_PrintsTheProjectsVersion_AndNeedsNoDisplay()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Ropefall.slnx"))) root = Path.GetDirectoryName(root)!;
        var props = System.Xml.Linq.XDocument.Load(Path.Combine(root, "Directory.Build.props"));
        // Read from the build properties so that a version change needs no edit here. Single
        // throws unless there is exactly one Version element.
        var version = props.Descendants("Version").Single().Value;
        var (exit, output, _) = RunProgram("--version");
        Assert.Equal(0, exit);
        Assert.Equal($"ropefall {version}", output.Trim());
    }

    [Fact]
    public void ExportSounds_WritesEveryClipAsAWavFile_WithoutAWindow()
    {
        // The folder is not created here, so the program has to make it; the clean-up allows for
        // it never having appeared.
        var dir = Path.Combine(Path.GetTempPath(), "ropefall-export-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (exit, output, _) = RunProgram("--export-sounds", dir);
            Assert.Equal(0, exit);
            var written = Directory.GetFiles(dir, "*.wav").Select(Path.GetFileNameWithoutExtension).Order().ToArray();
            // Both sides are sorted because the order of GetFiles is not guaranteed. Comparing
            // whole lists catches missing and extra files alike.
            Assert.Equal(GameComponents.Sounds.Names.Order().ToArray(), written);
            Assert.Contains($"wrote {written.Length} sounds", output);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void NoDisplay_SaysWhatIsMissing_AndExitsNonZero()
    {
        // RunProgram has removed DISPLAY, so this fails the same way on a desktop with a screen.
        var (exit, _, err) = RunProgram("--scene", "Demo");
        Assert.NotEqual(0, exit);
        Assert.Contains("xvfb-run", err);
    }

    [Fact]
    public void Headless_WithAnEmptyScript_WritesTheReport()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ropefall-headless-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var input = Path.Combine(dir, "input.json");
        File.WriteAllText(input, "{ \"events\": [] }");
        var report = Path.Combine(dir, "report.json");
        // The preferences go to the temporary folder too, which keeps the run away from those of
        // whoever runs the tests.
        var (exit, _, err) = RunProgram("--headless", "--scene", "Demo", "--input", input, "--report", report, "--seconds", "2", "--prefs", Path.Combine(dir, "prefs"));
        Assert.True(exit == 0, err);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("Demo", doc.RootElement.GetProperty("scene").GetString());
        Assert.True(doc.RootElement.GetProperty("simulatedSeconds").GetDouble() >= 2);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.GetProperty("preferences").ValueKind);
        Assert.Equal(JsonValueKind.Array, doc.RootElement.GetProperty("log").ValueKind);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Headless_WithABrokenScript_NamesTheLine_AndExits2()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ropefall-headless-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var input = Path.Combine(dir, "input.json");
        File.WriteAllText(input, "{ \"events\": [\n { \"t\": 1, \"jump\": 3 } ] }");
        var (exit, _, err) = RunProgram("--headless", "--scene", "Demo", "--input", input, "--report", Path.Combine(dir, "r.json"));
        Assert.Equal(2, exit);
        Assert.Contains(":2:", err);
        Directory.Delete(dir, true);
    }
}
