using System.Numerics;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Scenes;
using Ropefall.Platform.UI;

namespace Ropefall.Platform.Tests.UI;

public class UiLayoutTests
{
    private static T Add<T>(SceneObject canvas, string name, Vector2 anchor, Vector2 position, Vector2 size) where T : UiElement, new()
    {
        var o = new SceneObject(name);
        o.SetParent(canvas, false);
        var e = o.AddComponent<T>();
        e.Anchor = anchor;
        e.Position = position;
        e.Size = size;
        return e;
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(900, 600, 600f / 720f)]
    [InlineData(560, 700, 560f / 900f)]
    [InlineData(2520, 1080, 1.5f)]
    public void CornerElements_StayInTheirCorners_AndCentredOnesCentred_AtAnyShape(int width, int height, float scale)
    {
        var sim = new Simulation();
        UiElement topLeft = null!, topRight = null!, bottom = null!, centre = null!;
        sim.Build(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            topLeft = Add<UiText>(canvas, "Caption", new(0, 0), new(230, 48), new(400, 50));
            topRight = Add<UiButton>(canvas, "Pause", new(1, 0), new(-60, 50), new(70, 70));
            bottom = Add<UiText>(canvas, "Made", new(0.5f, 1), new(0, -40), new(600, 30));
            centre = Add<UiImage>(canvas, "Page", new(0.5f, 0.5f), Vector2.Zero, new(900, 460));
        });
        sim.Step(1);
        UiSystem.For(sim.Scene).Layout(new Vector2(width, height));

        Assert.Equal(scale, topLeft.Scale, 3);
        AssertNear(new Vector2(30, 23) * scale, new Vector2(topLeft.ScreenRect.X, topLeft.ScreenRect.Y));
        AssertNear(new Vector2(width - 25 * scale, 15 * scale), new Vector2(topRight.ScreenRect.X + topRight.ScreenRect.Width, topRight.ScreenRect.Y));
        AssertNear(new Vector2(width / 2f, height - 25 * scale), new Vector2(bottom.ScreenRect.Center.X, bottom.ScreenRect.Y + bottom.ScreenRect.Height));
        AssertNear(new Vector2(width / 2f, height / 2f), centre.ScreenRect.Center);
        // The widest page fits the window across.
        Assert.InRange(centre.ScreenRect.X, -0.01f, width);
        Assert.InRange(centre.ScreenRect.X + centre.ScreenRect.Width, 0, width + 0.01f);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.05f, $"expected {expected}, got {actual}");
}
