using System.Diagnostics;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Tests.Support;

namespace Ropefall.Platform.Tests.Scenes;

/// <summary>
/// A warm reload looks at the held files only when something happened in their folders, so
/// every way a file can be changed by hand or by a tool must still show on the very next load,
/// and the next change after it too.
/// </summary>
public class EditedContentTests
{
    private const string Box = "{ 'name': 'Box', 'components': [ { 'type': 'Linker', 'speed': SPEED } ] }";

    public static TheoryData<string> Edits()
    {
        var edits = new TheoryData<string> { "written in place", "saved over by a rename", "folder replaced", "touched, same size" };
        if (OperatingSystem.IsLinux()) edits.AddRange("through a symbolic link", "under its other hard link");
        return edits;
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void AnEditedTemplate_ShowsOnTheNextLoad(string edit)
    {
        using var c = new TempContent()
            .Write("outside/box.json", Box.Replace("SPEED", "2"))
            .Write("scenes/Main.json", "{ 'objects': [ { 'template': 'box', 'name': 'B' } ] }");
        var template = Path.Combine(c.Root, "templates", "box.json");
        var outside = Path.Combine(c.Root, "outside", "box.json");
        Directory.CreateDirectory(Path.GetDirectoryName(template)!);
        if (edit == "through a symbolic link") File.CreateSymbolicLink(template, outside);
        else if (edit == "under its other hard link") Run("ln", outside, template);
        else File.Copy(outside, template);

        var sim = new Simulation(new SimulationOptions { ContentRoot = c.Root, Registry = TestRegistry.Create() });
        float Speed()
        {
            sim.Load("Main");
            return sim.Get("/B").GetComponent<Linker>()!.speed;
        }
        Assert.Equal(2f, Speed());
        Assert.Equal(2f, Speed()); // a warm load: nothing changed

        var edited = Box.Replace("SPEED", "7.5").Replace('\'', '"');
        switch (edit)
        {
            case "written in place": File.WriteAllText(template, edited); break;
            case "saved over by a rename":
                File.WriteAllText(template + ".tmp", edited);
                File.Move(template + ".tmp", template, overwrite: true);
                break;
            case "folder replaced":
                var fresh = Path.Combine(c.Root, "templates.new");
                Directory.CreateDirectory(fresh);
                File.WriteAllText(Path.Combine(fresh, "box.json"), edited);
                Directory.Move(Path.GetDirectoryName(template)!, Path.Combine(c.Root, "templates.old"));
                Directory.Move(fresh, Path.GetDirectoryName(template)!);
                break;
            case "touched, same size":
                File.WriteAllText(template, Box.Replace("SPEED", "5").Replace('\'', '"'));
                File.SetLastWriteTimeUtc(template, File.GetLastWriteTimeUtc(template).AddSeconds(-5));
                break;
            default: File.WriteAllText(outside, edited); break;
        }
        Assert.Equal(edit == "touched, same size" ? 5f : 7.5f, Speed());

        // What the edit did to the folder (a folder moved away, say) leaves later edits seen too.
        File.WriteAllText(edit.StartsWith("through", StringComparison.Ordinal) ? outside : template, Box.Replace("SPEED", "9").Replace('\'', '"'));
        Assert.Equal(9f, Speed());
    }

    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
