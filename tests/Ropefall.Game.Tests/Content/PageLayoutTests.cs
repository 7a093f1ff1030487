/*
 * Lays out the user interface of each listed scene at several window sizes and collects the
 * elements that leave the window, leave their panel or cover a neighbour. Each canvas is split
 * into pages, which are opened one at a time, and the rest, which is measured with the pages
 * closed. The layout must be run again after a page is opened or the rectangles read would be
 * stale. Problems are gathered in one list and asserted at the end, so a single run reports them
 * together.
 */
using System.Numerics;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Scenes;
using Ropefall.Platform.UI;

namespace Ropefall.Game.Tests.Content;

/// <summary>Every shipped page and HUD laid out at three window shapes: nothing leaves the window,
/// nothing leaves its panel, and no two neighbours overlap.</summary>
public class PageLayoutTests
{
    public static TheoryData<string, int, int> ScenesAndSizes()
    {
        // Four scenes times three sizes make twelve rows; the 560 × 700 window is taller than it
        // is wide, where rows of buttons have the least room.
        var data = new TheoryData<string, int, int>();
        foreach (var scene in new[] { "Splash", "Menu", "2loading", "InGame_new" })
            foreach (var (w, h) in new[] { (1280, 720), (900, 600), (560, 700) })
                data.Add(scene, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScenesAndSizes))]
    public void EveryPage_FitsTheWindow_AndItsPanel_WithoutOverlaps(string sceneName, int width, int height)
    {
        var sim = new Simulation(new SimulationOptions { ContentRoot = ShippedContentTests.ContentRoot, Registry = GameComponents.CreateRegistry() });
        sim.Load(sceneName);
        sim.RunSeconds(3); // entrance animations have ended
        var screen = new Vector2(width, height);
        var ui = UiSystem.For(sim.Scene);
        var problems = new List<string>();
        foreach (var canvas in sim.Scene.AllObjects().Where(o => o.GetComponent<UiCanvas>() is not null).ToList())
        {
            // The children fall into three groups: panels with captions or buttons, plain objects
            // that merely hold others, and remaining elements. A holder has no rectangle of its
            // own, so its children are checked in its place.
            var pages = canvas.Children.Where(IsPanel).ToList();
            var pageHolders = canvas.Children.Where(c => c.GetComponent<UiElement>() is null).ToList(); // groups such as the main menu
            var hud = canvas.Children.Where(c => !IsPanel(c) && c.GetComponent<UiElement>() is not null).ToList();
            // Closed first, so that the HUD is measured alone and each page is later checked
            // without another page open behind it.
            foreach (var page in pages) page.SetActive(false);
            ui.Layout(screen);
            var hudMembers = hud.Concat(pageHolders.SelectMany(g => g.Children)).ToList();
            CheckGroup(canvas.Name + " HUD", hudMembers, null);
            // An open page may cover the HUD's buttons, never its captions (the title, the level's name).
            var captions = hudMembers.Where(m => m.ActiveInHierarchy && m.GetComponent<UiText>() is not null).Select(m => (m.Name, m.GetComponent<UiText>()!.ScreenRect)).ToList();
            foreach (var page in pages)
            {
                page.SetActive(true);
                page.Transform.LocalScale = Vector3.One; // as it stands once its opening animation ends
                ui.Layout(screen);
                // Passing the page's own element turns on the panel checks, which the HUD call
                // leaves out by passing null.
                CheckGroup(page.Name, page.Children.ToList(), page.GetComponent<UiElement>());
                foreach (var (name, rect) in captions)
                    if (Overlap(rect, page.GetComponent<UiElement>()!.ScreenRect) > 4) problems.Add($"{page.Name} covers the caption {name} at {width}x{height}");
                // Closed again so that the next page is laid out by itself.
                page.SetActive(false);
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        // Compares each member with those already accepted, so a pair is reported once. It reads
        // the rectangles of the last layout and adds to the shared problem list without stopping
        // at the first fault.
        void CheckGroup(string group, List<SceneObject> members, UiElement? panel)
        {
            var rects = new List<(string Name, UiRect Rect)>();
            if (panel is not null && !Inside(panel.ScreenRect, screen)) problems.Add($"{group} leaves the {width}x{height} window: {panel.ScreenRect}");
            foreach (var m in members)
            {
                // Hidden or disabled elements take no space on the screen, and a stretched one is
                // meant to lie under or over its neighbours, so none of these count as an overlap.
                if (!m.ActiveInHierarchy || m.GetComponent<UiElement>() is not { Enabled: true, Stretch: false } e) continue;
                if (!Inside(e.ScreenRect, screen)) problems.Add($"{group}/{m.Name} leaves the {width}x{height} window: {e.ScreenRect}");
                if (panel is not null && !Within(e.ScreenRect, panel.ScreenRect)) problems.Add($"{group}/{m.Name} leaves its panel: {e.ScreenRect} in {panel.ScreenRect}");
                // Overlap is an area in square pixels. Up to 4 is let through, so neighbours that
                // share an edge do not fail on rounding.
                foreach (var (name, r) in rects)
                    if (Overlap(r, e.ScreenRect) > 4) problems.Add($"{group}/{m.Name} overlaps {name} at {width}x{height}");
                rects.Add((m.Name, e.ScreenRect));
            }
        }
    }

    /// <summary>A page: a panel that holds captions or buttons (a picture made of rects is not one).</summary>
    private static bool IsPanel(SceneObject o) =>
        o.GetComponent<UiImage>() is { Stretch: false } && o.Children.Any(c => c.GetComponent<UiText>() is not null || c.GetComponent<UiButton>() is not null);

    /// <summary>
    /// Half a pixel is allowed on each side, as laid out positions need not be whole numbers.
    /// </summary>
    private static bool Inside(UiRect r, Vector2 screen) => r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= screen.X + 0.5f && r.Y + r.Height <= screen.Y + 0.5f;

    private static bool Within(UiRect r, UiRect outer) =>
        r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.X + r.Width <= outer.X + outer.Width + 0.5f && r.Y + r.Height <= outer.Y + outer.Height + 0.5f;

    /// <summary>
    /// The shared width times the shared height, each cut at zero; without that cut two negative
    /// gaps would multiply to a positive area. Boxes 100 wide and 20 high at (0, 0) and (98, 10)
    /// share 2 × 10, so 20.
    /// </summary>
    private static float Overlap(UiRect a, UiRect b) =>
        MathF.Max(0, MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X)) * MathF.Max(0, MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y));
}
