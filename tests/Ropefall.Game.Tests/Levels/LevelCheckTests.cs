using System.Text.Json.Nodes;
using Ropefall.Game.editor;
using Ropefall.Game.level;
using Ropefall.Game.Tests.Content;

namespace Ropefall.Game.Tests.Levels;

/// <summary>The level checker's rules on every shipped level, with fewer random plans than the
/// command line's default and the timing search stopped once a window is wide enough.</summary>
public class LevelCheckTests
{
    private static readonly LevelCheckOptions _quick = new() { Plans = 6, SlackCap = LevelChecker.MinWindow };

    public static IEnumerable<object[]> Levels() =>
        Enumerable.Range(1, ShippedContentTests.Levels().Count()).Select(n => new object[] { n });

    internal static void KeepsTheLevelRules(int level)
    {
        var r = LevelChecker.Check(ShippedContentTests.ContentRoot, level, _quick);
        Assert.True(r.Problems.Count == 0, $"level {level}: {string.Join("; ", r.Problems)}");
    }

    [Fact]
    public void AtMostOneLevelInEight_FallsToTheSweep()
    {
        var results = Levels().AsParallel().AsOrdered().Select(l => LevelChecker.Check(ShippedContentTests.ContentRoot, (int)l[0], _quick with { Plans = 0, SlackCap = 0 })).ToList();
        Assert.Empty(LevelChecker.SetProblems(results));
    }

    [Fact]
    public void ASolutionThatCutsLate_IsPlayedToItsEnd()
    {
        // Level 6 waits for the lion's walk, so its solution still wins 45 s later than written;
        // the checker used to stop at 40 s from the start and call it "held".
        var dir = Directory.CreateTempSubdirectory("ropefall-late-").FullName;
        try
        {
            var levels = Path.Combine(ShippedContentTests.ContentRoot, "levels");
            File.Copy(Path.Combine(levels, "level06.json"), Path.Combine(dir, "late.json"));
            File.Copy(Path.Combine(levels, "level06.losing.json"), Path.Combine(dir, "late.losing.json"));
            var script = JsonNode.Parse(File.ReadAllText(Path.Combine(levels, "level06.solution.json")))!;
            foreach (var e in script["events"]!.AsArray()) e!["t"] = e["t"]!.GetValue<double>() + 45;
            File.WriteAllText(Path.Combine(dir, "late.solution.json"), script.ToJsonString());
            var r = LevelStore.Check(ShippedContentTests.ContentRoot, Path.Combine(dir, "late.json"), new LevelCheckOptions { Plans = 0, SlackCap = 0 });
            Assert.Equal("won", r.Solution);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
