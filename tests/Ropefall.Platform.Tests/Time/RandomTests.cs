/*
 * Checks the bounds and repeatability of GameRandom by drawing many values from fixed seeds.
 */
using Ropefall.Platform.Frames;

namespace Ropefall.Platform.Tests.Time;

public class RandomTests
{
    [Fact]
    public void IntegerRange_ExcludesUpperBound_AndCoversTheRest()
    {
        var r = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(r.Range(1, 5));
        // A drawn 5 or a missing value would break the equality.
        Assert.Equal([1, 2, 3, 4], seen.Order());
    }

    [Fact]
    public void FloatRange_IsClosed_AndSeedRepeats()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (int i = 0; i < 1000; i++)
        {
            var x = a.Range(-2f, 3f);
            Assert.InRange(x, -2f, 3f);
            // Both generators draw once per round, which keeps their sequences in step.
            Assert.Equal(x, b.Range(-2f, 3f));
        }
        Assert.Equal(5f, new GameRandom(1).Range(5f, 5f));
    }
}
