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
}
