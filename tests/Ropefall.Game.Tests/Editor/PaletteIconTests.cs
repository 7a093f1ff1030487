using System.Numerics;
using Ropefall.Game.editor;
using Ropefall.Platform.Content;
using Ropefall.Platform.Rendering;

namespace Ropefall.Game.Tests.Editor;

public class PaletteIconTests
{
    [Fact]
    public void Silhouette_FitsTheMeshesIntoTheSquare_WithTheirPlaces_AndTheLooksColours()
    {
        // A 4 × 1 plank with a 0.5 box on a child 1.5 above its middle, scaled by 2 there (so 1 × 1).
        var template = DataNode.Parse("t.json", """
            { "components": [{ "type": "MeshView", "Size": [4, 1, 1], "Material": "@wood" }],
              "children": [{ "position": [0, 1.5, 0], "scale": [2, 2, 1],
                             "components": [{ "type": "MeshView", "Size": 0.5, "Material": "#FF0000" }, { "type": "PhysicsBody" }] }] }
            """);
        var wood = new Rgba(0.5f, 0.3f, 0.1f);
        var rects = PaletteIcon.Build(template, new Dictionary<string, Rgba> { ["wood"] = wood });
        Assert.Equal(2, rects.Count);
        // 4 wide, 2.5 tall (from -0.5 to 2): the width fills the square, the height is centred.
        Assert.Equal(new Vector2(0, 0.1875f), rects[0].Min);
        Assert.Equal(new Vector2(1, 0.4375f), rects[0].Max);
        Assert.Equal(wood, rects[0].Color);
        Assert.Equal(new Vector2(0.375f, 0.5625f), rects[1].Min);
        Assert.Equal(new Vector2(0.625f, 0.8125f), rects[1].Max);
        Assert.Equal(new Rgba(1, 0, 0), rects[1].Color);
        Assert.Empty(PaletteIcon.Build(DataNode.Parse("e.json", "{}"), new Dictionary<string, Rgba>()));
    }
}
