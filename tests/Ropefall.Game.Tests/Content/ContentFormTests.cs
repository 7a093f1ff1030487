using Ropefall.Platform.Content;

namespace Ropefall.Game.Tests.Content;

/// <summary>Every content file stands in its canonical form, and the level files number the levels.</summary>
public class ContentFormTests
{
    [Fact]
    public void EveryContentFile_IsInCanonicalForm()
    {
        var root = ShippedContentTests.ContentRoot;
        var off = Directory.GetFiles(root, "*.json", SearchOption.AllDirectories)
            .Where(f => File.ReadAllText(f) != ContentFormatter.Format(f, File.ReadAllText(f)))
            .Select(f => Path.GetRelativePath(root, f)).ToList();
        Assert.True(off.Count == 0, $"not in canonical form (run: ropefall --format-content): {string.Join(", ", off)}");
    }

    [Fact]
    public void LevelFiles_NumberTheLevels_InOrder_EachWithItsScripts()
    {
        // The game holds the level files in name order; a pack may land before the one numbered
        // below it, so a gap in the numbers is allowed, a file that breaks the pattern is not.
        var dir = Path.Combine(ShippedContentTests.ContentRoot, "levels");
        var names = Directory.GetFiles(dir, "level*.json").Select(Path.GetFileName)
            .Where(n => !n!.EndsWith(".solution.json") && !n.EndsWith(".losing.json")).Order(StringComparer.Ordinal).ToList();
        Assert.NotEmpty(names);
        foreach (var name in names)
        {
            Assert.Matches(@"^level(0[1-9]|[1-9][0-9])\.json$", name);
            var stem = name![..^".json".Length];
            Assert.True(File.Exists(Path.Combine(dir, $"{stem}.solution.json")), $"{name} has no solution script");
            Assert.True(File.Exists(Path.Combine(dir, $"{stem}.losing.json")), $"{name} has no losing script");
        }
    }
}
