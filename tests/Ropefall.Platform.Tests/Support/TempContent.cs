/*
 * Makes a uniquely named folder under the system's temp path, which Write fills and Dispose
 * deletes with its contents.
 */
namespace Ropefall.Platform.Tests.Support;

/// <summary>A throw-away content folder with the files a test writes into it.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "ropefall-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "templates"));
        Directory.CreateDirectory(Path.Combine(Root, "levels"));
    }

    public string Root { get; }

    public TempContent Write(string relative, string text)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Each single quote becomes a double one: {'a':1} is stored as {"a":1}.
        File.WriteAllText(full, text.Replace('\'', '"'));
        return this;
    }

    public void Dispose()
    {
        // A failed delete leaves the folder behind without failing the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
