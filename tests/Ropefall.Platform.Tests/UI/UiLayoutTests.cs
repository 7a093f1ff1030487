/*
 * Checks where UiSystem places elements and when it works the layout out anew. The tests build a
 * canvas in a simulated scene, call Layout directly with a chosen window size, and read back
 * ScreenRect, Scale, EffectiveAlpha and DrawOrder. The first test varies the window's shape; the
 * second lays out once, makes a single change and lays out again, so a kept layout that missed the
 * change would show old values.
 */
using System.Numerics;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Scenes;
using Ropefall.Platform.Tests.Support;
using Ropefall.Platform.UI;

namespace Ropefall.Platform.Tests.UI;

public class UiLayoutTests
{
    /// <summary>
    /// Leaves Pivot at its default, which the expected numbers take as the element's centre:
    /// Position is the offset from the anchor point to that centre, before scaling.
    /// </summary>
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

    /// <summary>
    /// The expected scale is the smaller of width / 900 and height / 720. For 900 x 600 that is
    /// min(1, 0.833) = 0.833, for 560 x 700 it is min(0.622, 0.972) = 0.622, and for 2520 x 1080 it
    /// is min(2.8, 1.5) = 1.5.
    /// </summary>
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
        // The caption's centre (230, 48) less half its size (200, 25) puts its corner at (30, 23).
        AssertNear(new Vector2(30, 23) * scale, new Vector2(topLeft.ScreenRect.X, topLeft.ScreenRect.Y));
        // Measured from the right edge: the centre at -60 plus half the width, 35, leaves a gap of
        // 25, and the top is 50 - 35 = 15.
        AssertNear(new Vector2(width - 25 * scale, 15 * scale), new Vector2(topRight.ScreenRect.X + topRight.ScreenRect.Width, topRight.ScreenRect.Y));
        AssertNear(new Vector2(width / 2f, height - 25 * scale), new Vector2(bottom.ScreenRect.Center.X, bottom.ScreenRect.Y + bottom.ScreenRect.Height));
        AssertNear(new Vector2(width / 2f, height / 2f), centre.ScreenRect.Center);
        // The widest page fits the window across.
        Assert.InRange(centre.ScreenRect.X, -0.01f, width);
        // At 560 wide the page spans 900 * 560 / 900 = 560, edge to edge, so rounding needs the
        // small tolerance.
        Assert.InRange(centre.ScreenRect.X + centre.ScreenRect.Width, 0, width + 0.01f);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.05f, $"expected {expected}, got {actual}");

    public enum Change { Nothing, Window, Setting, LocalPose, ParentAlpha, Deactivated, NewElement, GroupDeactivated, RootDeactivated, ElementRemoved, NewCanvas, ElsewhereOnly }

    /// <summary>The layout is kept while nothing it reads changes; each change shows at once.</summary>
    [Theory]
    [InlineData(Change.Nothing, 540f, 1f, 2)]
    [InlineData(Change.Window, 700f, 1f, 2)]
    [InlineData(Change.Setting, 590f, 1f, 2)]
    [InlineData(Change.LocalPose, 565f, 1f, 2)]
    [InlineData(Change.ParentAlpha, 540f, 0.5f, 2)]
    [InlineData(Change.Deactivated, 540f, 1f, 1)]
    [InlineData(Change.NewElement, 540f, 1f, 3)]
    [InlineData(Change.GroupDeactivated, 540f, 1f, 1)]
    [InlineData(Change.RootDeactivated, 540f, 1f, 0)]
    [InlineData(Change.ElementRemoved, 540f, 1f, 1)]
    [InlineData(Change.NewCanvas, 540f, 1f, 3)]
    [InlineData(Change.ElsewhereOnly, 540f, 1f, 2)]
    public void Layout_FollowsEveryChange_OfWhatItReads(Change change, float x, float alpha, int drawn)
    {
        var sim = new Simulation();
        UiCanvas canvas = null!;
        UiElement box = null!;
        SceneObject root = null!, group = null!;
        sim.Build(s =>
        {
            // Plain objects above the canvas and between it and the box: the layout passes through them.
            root = s.CreateObject("Root");
            var o = new SceneObject("Canvas");
            o.SetParent(root);
            canvas = o.AddComponent<UiCanvas>();
            group = new SceneObject("Group");
            group.SetParent(o);
            box = Add<UiImage>(group, "Box", new(0.5f, 0.5f), Vector2.Zero, new(200, 100));
        });
        var ui = UiSystem.For(sim.Scene);
        // Fills the kept layout first; without this call the later one would have nothing outdated
        // to replace.
        ui.Layout(new Vector2(1280, 720));
        switch (change)
        {
            // Lays out at the new size itself and is left out of the call below, which would bring
            // the box back to the 1280 position.
            case Change.Window: ui.Layout(new Vector2(1600, 720)); break;
            case Change.Setting: box.Position = new Vector2(50, 0); break;
            case Change.LocalPose: box.Object.Transform.LocalPosition = new System.Numerics.Vector3(25, 0, 0); break;
            case Change.ParentAlpha: canvas.Alpha = 0.5f; break;
            case Change.Deactivated: box.Object.SetActive(false); break;
            case Change.NewElement: Add<UiText>(canvas.Object, "Late", Vector2.Zero, Vector2.Zero, new(10, 10)); break;
            case Change.GroupDeactivated: group.SetActive(false); break;
            case Change.RootDeactivated: root.SetActive(false); break;
            // Destroy takes effect in the course of a frame, so a step is needed before the
            // element is gone.
            case Change.ElementRemoved: sim.Loop.Destroy(box); sim.Step(); break;
            case Change.NewCanvas: sim.Scene.CreateObject("Second").AddComponent<UiCanvas>(); break;
            case Change.ElsewhereOnly:
                // Holds no UI element, so neither creating nor deactivating it may alter the
                // result.
                var prop = sim.Scene.CreateObject("Prop");
                prop.AddComponent<Recorder>();
                prop.SetActive(false);
                break;
        }
        if (change != Change.Window) ui.Layout(new Vector2(1280, 720));
        // Unchanged, the left edge is 1280 / 2 - 200 / 2 = 540. A 1600 window gives 800 - 100 =
        // 700, Position adds 50 and the local pose 25. A box that is deactivated or removed keeps
        // its last rectangle, hence 540 in those rows too.
        Assert.Equal(x, box.ScreenRect.X, 3);
        Assert.Equal(alpha, box.EffectiveAlpha, 3);
        // The canvas counts as drawn along with the box, so the base is 2: losing the box leaves
        // 1, deactivating the root leaves 0, and a further element or canvas makes 3.
        Assert.Equal(drawn, ui.DrawOrder.Count);
    }
}
