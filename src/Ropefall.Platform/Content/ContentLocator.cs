namespace Ropefall.Platform.Content;

/// <summary>Finds the content folder: $ROPEFALL_CONTENT, beside the executable, or in a parent
/// folder of the working directory (running from a source checkout).</summary>
public static class ContentLocator
{
    public static string? Find()
    {
        var own = Environment.GetEnvironmentVariable("ROPEFALL_CONTENT");
        if (!string.IsNullOrWhiteSpace(own) && Directory.Exists(own)) return Path.GetFullPath(own);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "scenes", "build.json"))) return candidate;
            }
        }
        return null;
    }
}
