using Ropefall.Platform.Content;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Tests.Scenes;

public class LayerByNameTests
{
    /// <summary>Kept per table: asked of another table (a scene of its own), the name is looked up
    /// again there, also when the first table is asked again after.</summary>
    [Fact]
    public void TheNumber_IsThatOfTheTableAsked()
    {
        var standard = LayerTable.Standard();
        var other = LayerTable.FromNode(DataNode.Parse("layers.json", """{ "layers": { "20": "BulletBlocker" } }"""));
        var without = LayerTable.FromNode(DataNode.Parse("layers.json", """{ "layers": { "20": "Hero" } }"""));
        var blocker = new LayerByName("BulletBlocker");
        Assert.Equal(
            [16, 16, 20, -1, 16],
            new[] { standard, standard, other, without, standard }.Select(t => blocker.In(t)).ToArray());
    }
}
