using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Tests.Scenes;

public class PooledSnapshotTests
{
    /// <summary>A walk inside a walk (a hook activating another tree) takes its own snapshot, longer
    /// than the array kept for its depth so far, while the outer one is still being walked: the
    /// outer one's items stay as they were, and a later walk at the same depth sees only its own.</summary>
    [Fact]
    public void NestedSnapshots_KeepTheirOwnItems()
    {
        var outerList = new List<string> { "a", "b" };
        using var outer = new PooledSnapshot<string>(outerList);
        outerList.Clear();
        var innerList = Enumerable.Range(0, 20).Select(i => "x" + i).ToList();
        using (var inner = new PooledSnapshot<string>(innerList))
        {
            using var innermost = new PooledSnapshot<string>(["deep"]);
            Assert.Equal(innerList, inner.Items.ToArray());
            Assert.Equal(["deep"], innermost.Items.ToArray());
        }
        using (var next = new PooledSnapshot<string>(["y"]))
            Assert.Equal(["y"], next.Items.ToArray());
        Assert.Equal(["a", "b"], outer.Items.ToArray());
        Assert.True(new PooledSnapshot<string>([]).Items.IsEmpty);
    }
}
