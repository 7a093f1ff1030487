using Ropefall.Platform.Headless;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Tests.Scenes;

/// <summary>Objects found by a path of names: from an object ("Child/Grandchild", ".", "..") and
/// from the scene's roots ("/Root/Child"); doubled and trailing slashes count for nothing, a
/// destroyed object is not found, and a name must match whole.</summary>
public class ObjectPathTests
{
    [Theory]
    [InlineData("A", "A")]
    [InlineData("A/A1", "A1")]
    [InlineData("A//A1/", "A1")]
    [InlineData("./A/./A1", "A1")]
    [InlineData("A/A1/../../B", "B")]
    [InlineData("", "Root")]
    [InlineData(".", "Root")]
    [InlineData("..", null)]
    [InlineData("A/A", null)]
    [InlineData("A1", null)]
    [InlineData("Gone", null)]
    [InlineData("AB", null)]
    public void Find_FromAnObject_FollowsThePath(string path, string? expected) =>
        Assert.Equal(expected, Tree().Root.Find(path)?.Name);

    [Theory]
    [InlineData("/Root", "Root")]
    [InlineData("Root/A/A1", "A1")]
    [InlineData("//Root//B", "B")]
    [InlineData("/Root/", "Root")]
    [InlineData("/Other/A", "A")] // the first root of that name with the rest of the path wins
    [InlineData("/", null)]
    [InlineData("/Ro", null)]
    [InlineData("/Root/Gone", null)]
    public void Find_FromTheRoots_FollowsThePath(string path, string? expected)
    {
        var (sim, _) = Tree();
        Assert.Equal(expected, sim.Loop.ActiveScene.Find(path)?.Name);
    }

    private static (Simulation Sim, SceneObject Root) Tree()
    {
        var sim = new Simulation();
        SceneObject root = null!;
        sim.Build(s =>
        {
            SceneObject Make(string name, SceneObject? parent = null)
            {
                var o = s.CreateObject(name);
                if (parent is not null) o.SetParent(parent, keepWorldPlacement: false);
                return o;
            }
            root = Make("Root");
            var a = Make("A", root);
            Make("A1", a);
            Make("AB", a);
            Make("B", root);
            sim.Loop.Destroy(Make("Gone", root));
            Make("Other");
            Make("A", Make("Other"));
        });
        sim.Step();
        return (sim, root);
    }
}
