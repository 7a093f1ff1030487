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
    public void LevelFiles_NumberTheLevels_FromOneWithoutGaps_EachWithItsScripts()
    {
        var dir = Path.Combine(ShippedContentTests.ContentRoot, "levels");
        var names = Directory.GetFiles(dir, "level??.json").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.NotEmpty(names);
        for (int i = 0; i < names.Count; i++)
        {
            Assert.Equal($"level{i + 1:00}.json", names[i]);
            Assert.True(File.Exists(Path.Combine(dir, $"level{i + 1:00}.solution.json")), $"level {i + 1} has no solution script");
            Assert.True(File.Exists(Path.Combine(dir, $"level{i + 1:00}.losing.json")), $"level {i + 1} has no losing script");
        }
    }
}
