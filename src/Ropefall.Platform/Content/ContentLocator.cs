namespace Ropefall.Platform.Content;

/// <summary>Finds the content folder: $ROPEFALL_CONTENT, beside the executable, or in a parent
/// folder of the working directory (running from a source checkout).</summary>
public static class ContentLocator
{
    public static string? Find() => Locate(out _);

    /// <summary>The content folder, or null with the reason. A $ROPEFALL_CONTENT that names no
    /// content folder is an error, never a quiet fall back to the bundled content.</summary>
    public static string? Locate(out string? problem)
    {
        problem = null;
        var own = Environment.GetEnvironmentVariable("ROPEFALL_CONTENT");
        if (!string.IsNullOrWhiteSpace(own))
        {
            var full = Path.GetFullPath(own);
            if (IsContent(full)) return full;
            problem = Directory.Exists(full)
                ? $"ROPEFALL_CONTENT names {full}, which holds no scenes/build.json"
                : File.Exists(full) ? $"ROPEFALL_CONTENT names {full}, which is a file, not the content folder"
                : $"ROPEFALL_CONTENT names {full}, which does not exist";
            return null;
        }
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (IsContent(candidate)) return candidate;
            }
        }
        problem = "the content folder is missing (looked beside the program and above the working folder; set ROPEFALL_CONTENT)";
        return null;
    }

    private static bool IsContent(string folder) => File.Exists(Path.Combine(folder, "scenes", "build.json"));
}
