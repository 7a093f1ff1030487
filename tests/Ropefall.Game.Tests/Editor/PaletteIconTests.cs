using System.Numerics;
using Ropefall.Game.editor;
using Ropefall.Platform.Content;
using Ropefall.Game.Tests.Content;
using Ropefall.Platform.Audio;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Preferences;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.UI;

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

    /// <summary>With no window the buttons show silhouettes; with one, each button shows its
    /// piece drawn by the renderer, and leaving the editor frees every picture (reopening it
    /// draws them again, no more than one set at a time).</summary>
    [Fact]
    public void Palette_ShowsSilhouettesWithoutAWindow_AndPicturesWithOne_FreedWithTheScene()
    {
        var headless = Editor(null);
        var kit = new EditorKit(ShippedContentTests.ContentRoot, GameComponents.CreateRegistry());
        foreach (var entry in kit.Palette)
        {
            var images = headless.Get("EditorCanvas/Palette/Piece-" + entry.Template).GetComponentsInChildren<UiImage>();
            Assert.NotEmpty(images);
            Assert.All(images, i => Assert.Null(i.Picture));
        }

        var renderer = new CountingSnapshots();
        var sim = Editor(renderer);
        Assert.Equal(kit.Palette.Count, renderer.Drawn.Count);
        foreach (var entry in kit.Palette)
        {
            var image = Assert.Single(sim.Get("EditorCanvas/Palette/Piece-" + entry.Template).GetComponentsInChildren<UiImage>());
            var picture = image.Picture!;
            Assert.Contains(picture, renderer.Drawn);
            Assert.NotEmpty(SnapshotFraming.Corners(picture.Subject));
            // Drawn larger than shown, in the shape of its box.
            Assert.Equal(image.Size.X / image.Size.Y, picture.Width / (float)picture.Height, 1);
            Assert.True(picture.Width >= 2 * image.Size.X, $"{entry.Template}: {picture} for {image.Size}");
        }
        var first = renderer.Drawn.ToList();

        sim.Loop.Scenes.Load(1);
        sim.Step(2);
        Assert.Equal(first, renderer.Released);
        Assert.All(first, p => Assert.True(p.IsReleased));

        sim.Load(EditorSession.SceneName);
        sim.Step(2);
        Assert.Equal(2 * kit.Palette.Count, renderer.Drawn.Count);
        Assert.Equal(kit.Palette.Count, renderer.Live);
    }

    private static Simulation Editor(ISnapshotRenderer? renderer)
    {
        var sim = new Simulation(new SimulationOptions
        {
            ContentRoot = ShippedContentTests.ContentRoot, Registry = GameComponents.CreateRegistry(), Preferences = new MemoryPreferences(),
            Services = s =>
            {
                s.Set<IAudioBackend>(new RecordingAudio());
                if (renderer is not null) s.Set(renderer);
            },
        });
        sim.Load(EditorSession.SceneName);
        sim.Step(2);
        return sim;
    }

    /// <summary>A window's renderer as far as the snapshots go: what it was asked to draw and to free.</summary>
    private sealed class CountingSnapshots : ISnapshotRenderer
    {
        public readonly List<Snapshot> Drawn = new(), Released = new();
        public int Live => Drawn.Count - Released.Count;
        public void Draw(Snapshot snapshot) => Drawn.Add(snapshot);
        public void Release(Snapshot snapshot) => Released.Add(snapshot);
    }
}
