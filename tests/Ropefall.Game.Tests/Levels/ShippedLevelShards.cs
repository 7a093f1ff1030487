namespace Ropefall.Game.Tests.Levels;

// xunit runs the cases of one test class one after another, and the per-level checks are the
// slowest tests there are (a fluid level takes half a minute). The shipped levels are therefore
// dealt round-robin into a few classes that run side by side; each level still reports as its
// own case.

public interface ILevelShard
{
    static abstract int Index { get; }
}

public sealed class Shard0 : ILevelShard { public static int Index => 0; }
public sealed class Shard1 : ILevelShard { public static int Index => 1; }
public sealed class Shard2 : ILevelShard { public static int Index => 2; }
public sealed class Shard3 : ILevelShard { public static int Index => 3; }
public sealed class Shard4 : ILevelShard { public static int Index => 4; }
public sealed class Shard5 : ILevelShard { public static int Index => 5; }

/// <summary>Every shipped level: its scripts win and lose, and it keeps the level checker's rules.</summary>
public abstract class ShippedLevelTests<TShard> where TShard : ILevelShard
{
    private const int Shards = 6;

    public static IEnumerable<object[]> ShardLevels() =>
        LevelCheckTests.Levels().Where(l => ((int)l[0] - 1) % Shards == TShard.Index);

    [Theory]
    [MemberData(nameof(ShardLevels))]
    public void SolutionScript_WinsTheLevel(int level) => LevelPlaythroughTests.SolutionScript_WinsTheLevel(level);

    [Theory]
    [MemberData(nameof(ShardLevels))]
    public void LosingScript_FailsTheLevel_3sAfterTheDeath_AndSavesNothing(int level) =>
        LevelPlaythroughTests.LosingScript_FailsTheLevel_3sAfterTheDeath_AndSavesNothing(level);

    [Theory]
    [MemberData(nameof(ShardLevels))]
    public void ShippedLevel_KeepsTheLevelRules(int level) => LevelCheckTests.KeepsTheLevelRules(level);
}

public class ShippedLevels0 : ShippedLevelTests<Shard0>;
public class ShippedLevels1 : ShippedLevelTests<Shard1>;
public class ShippedLevels2 : ShippedLevelTests<Shard2>;
public class ShippedLevels3 : ShippedLevelTests<Shard3>;
public class ShippedLevels4 : ShippedLevelTests<Shard4>;
public class ShippedLevels5 : ShippedLevelTests<Shard5>;
