using Ropefall.Platform.Content;
using Ropefall.Platform.Scenes;

namespace Ropefall.Desktop;

/// <summary>--format-content: rewrites content files in their canonical form (see <see cref="ContentFormatter"/>).</summary>
internal static class FormatCommand
{
    public static int Run(IReadOnlyList<string> files, string contentRoot)
    {
        var targets = files.Count > 0 ? files.ToList() : ContentFiles(contentRoot).ToList();
        int changed = 0, broken = 0;
        foreach (var file in targets)
        {
            try
            {
                var text = File.ReadAllText(file);
                var canonical = ContentFormatter.Format(file, text);
                if (canonical == text) continue;
                File.WriteAllText(file, canonical);
                changed++;
                Console.WriteLine($"formatted {file}");
            }
            catch (Exception e) when (e is SceneFileException or IOException or UnauthorizedAccessException)
            {
                broken++;
                Console.Error.WriteLine($"ropefall: {e.Message}");
            }
        }
        Console.WriteLine($"{targets.Count} files, {changed} rewritten{(broken > 0 ? $", {broken} not readable" : "")}");
        return broken > 0 ? 1 : 0;
    }

    /// <summary>The content folder being edited: $ROPEFALL_CONTENT, else content/ under the working
    /// folder or the nearest folder above it that has one (not the copy beside the program).</summary>
    public static string? SourceContent()
    {
        if (Environment.GetEnvironmentVariable("ROPEFALL_CONTENT") is { Length: > 0 } env) return env;
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "levels"))) return Path.Combine(dir.FullName, "content");
        return null;
    }

    /// <summary>Every JSON file under the content folder.</summary>
    public static IEnumerable<string> ContentFiles(string contentRoot) =>
        Directory.GetFiles(contentRoot, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal);
}
