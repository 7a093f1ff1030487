using System.Diagnostics;
using StbImageSharp;
using Xunit.Abstractions;

namespace Ropefall.Game.Tests.Window;

/// <summary>Starts the real program in a window (CI gives it Xvfb), takes a screenshot of the demo
/// scene and checks it is a real picture: the sky is there and so is a good share of other things.
/// The window tests run on their own, after the others: with every core busy on level checks, a
/// software-drawn window falls to a few frames a second and the menu's buttons are still rising
/// when the click comes.</summary>
[Collection(WindowTests.Name)]
public class WindowSmokeTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void DemoScene_InAWindow_GivesARealScreenshot()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            output.WriteLine("skipped: no display (CI runs this under Xvfb)");
            Skip.If(true, "no display: the window smoke test needs one (CI runs it under Xvfb)");
        }
        var png = Screenshot("Demo", 60);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        int sky = 0, other = 0, total = 0;
        for (int y = 0; y < png.Height; y += 4)
            for (int x = 0; x < png.Width; x += 4)
            {
                int i = (y * png.Width + x) * 4;
                byte r = png.Data[i], g = png.Data[i + 1], b = png.Data[i + 2];
                total++;
                if (b > 180 && b > r + 40 && g > r) sky++;
                else other++;
            }
        output.WriteLine($"sky {sky * 100 / total}%, other {other * 100 / total}%");
        Assert.True(sky > total / 10, "the sky colour is missing");
        Assert.True(other > total / 5, "hardly anything but sky was drawn");
    }

    /// <summary>The editor's palette shows its pieces drawn by the renderer, lit and shaded, not
    /// the flat silhouettes of a run with no window: a silhouette's rectangles give a few flat
    /// colours each, a lit piece a spread of shades.</summary>
    [SkippableFact]
    public void EditorPalette_InAWindow_ShowsPiecesDrawnByTheRenderer()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: this window test needs one (CI runs it under Xvfb)");
        var png = Screenshot("Editor", 30);
        // The palette is the panel at the left, 262 reference pixels wide (the window is 1280 × 720, so 1 : 1).
        var colours = new HashSet<int>();
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < 262; x++)
            {
                int i = (y * png.Width + x) * 4;
                byte r = png.Data[i], g = png.Data[i + 1], b = png.Data[i + 2];
                // Greys are the panel, the tiles and the white captions: leave them out.
                if (Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 24) colours.Add(r << 16 | g << 8 | b);
            }
        output.WriteLine($"{colours.Count} coloured shades in the palette");
        Assert.True(colours.Count > 1500, $"only {colours.Count} coloured shades in the palette: its icons are not lit drawings");
    }

    /// <summary>Runs the program in a 1280 × 720 window on <paramref name="scene"/> and reads the screenshot after <paramref name="frames"/> frames.</summary>
    private ImageResult Screenshot(string scene, int frames)
    {
        var testDir = AppContext.BaseDirectory;
        var config = new DirectoryInfo(testDir).Parent!.Name; // bin/<config>/net10.0
        var root = FindRoot(testDir);
        var exe = Path.Combine(root, "src", "Ropefall.Desktop", "bin", config, "net10.0", "ropefall.dll");
        Assert.True(File.Exists(exe), $"the program is not built at {exe}");
        var shot = Path.Combine(Path.GetTempPath(), $"ropefall-smoke-{Guid.NewGuid():N}.png");
        var prefs = Path.Combine(Path.GetTempPath(), $"ropefall-smoke-prefs-{Guid.NewGuid():N}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        foreach (var a in new[] { exe, "--scene", scene, "--screenshot", shot, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--prefs", prefs }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_STATE_HOME"] = prefs;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the program did not finish");
        output.WriteLine(stdout.Result);
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");
        // The native libraries talk to the log, not the terminal: at most the one line about sound.
        Assert.DoesNotContain("ALSA lib", stderr.Result + stdout.Result);
        Assert.DoesNotContain("WARNING: AUDIO", stderr.Result + stdout.Result);
        Assert.DoesNotContain("INFO:", stderr.Result + stdout.Result);
        ImageResult png;
        using (var file = File.OpenRead(shot)) png = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
        File.Delete(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        return png;
    }

    /// <summary>A click with no time between press and release (what a quick touchpad tap
    /// comes close to) on the menu's Quit button closes the program: the click counts however
    /// short it is, and Quit quits.</summary>
    [SkippableFact]
    public void AnInstantClickOnQuit_InTheWindow_EndsTheProgram()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Skip.If(string.IsNullOrEmpty(display), "no display: this window test needs one (CI runs it under Xvfb)");
        Skip.IfNot(Run("xdotool", "version", out _) == 0, "xdotool is not installed");
        var testDir = AppContext.BaseDirectory;
        var config = new DirectoryInfo(testDir).Parent!.Name;
        var root = FindRoot(testDir);
        var exe = Path.Combine(root, "src", "Ropefall.Desktop", "bin", config, "net10.0", "ropefall.dll");
        var dir = Path.Combine(Path.GetTempPath(), $"ropefall-quit-{Guid.NewGuid():N}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        foreach (var a in new[] { exe, "--scene", "Menu", "--size", "1280x720", "--prefs", dir }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_STATE_HOME"] = dir;
        using var p = Process.Start(psi)!;
        try
        {
            var log = Path.Combine(dir, "ropefall", "ropefall.log");
            var until = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < until && !(File.Exists(log) && File.ReadAllText(log).Contains("scene \"Menu\" loaded"))) Thread.Sleep(100);
            Thread.Sleep(3000); // the menu's buttons have risen into place
            Assert.Equal(0, Run("xdotool", "search --name ^Ropefall$", out var windows));
            var window = windows.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
            // Quit sits 170 reference pixels right of the middle and 232 below it; "click" presses
            // and releases at once.
            Assert.Equal(0, Run("xdotool", $"mousemove --window {window} 810 592 click 1", out _));
            Assert.True(p.WaitForExit(15_000), "the program did not quit on the click");
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }
    }

    private static int Run(string file, string args, out string stdout)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            stdout = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            stdout = "";
            return -1;
        }
    }

    private static string FindRoot(string from)
    {
        for (var d = new DirectoryInfo(from); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Ropefall.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }
}
