using System.Numerics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.UI;

/// <summary>
/// Lays out the scene's canvases for the window size and handles the pointer on buttons, in the
/// Input phase. The last button or page under the pointer in drawing order takes it.
/// </summary>
public sealed class UiSystem : ISceneSystem
{
    private readonly Scene _scene;
    private readonly List<UiElement> _drawOrder = new();
    private readonly List<UiButton> _buttons = new();
    private readonly List<UiCanvas> _canvases = new();
    private readonly List<UiCanvas> _found = new();
    private int _foundVersion = -1, _foundKeptVersion = -1;
    private readonly List<int> _poseVersions = new();
    // The transforms of the elements laid out, beside their versions: the check that runs every
    // frame reads one reference an element instead of going through its object.
    private readonly List<SceneTransform> _poses = new();
    private LayoutStamp? _laidOut;

    private readonly record struct LayoutStamp(Vector2 Screen, int Structure, int KeptStructure, int Settings, int KeptSettings);
    private UiButton? _pressed;

    private UiSystem(Scene scene) => _scene = scene;

    public static UiSystem For(Scene scene) => scene.GetSystem(static s => new UiSystem(s));

    /// <summary>Active elements in drawing order after the last layout.</summary>
    public ReadOnlyItems<UiElement> DrawOrder => new(_drawOrder);

    /// <summary>True when the pointer is over a button.</summary>
    public bool PointerOverButton { get; private set; }

    /// <summary>The element that takes the pointer where it is now: the last button or page in
    /// drawing order under it, or null over the open view.</summary>
    public UiElement? PointerTarget { get; private set; }

    /// <summary>
    /// A showing page (an image that blocks the pointer) or button takes every click inside it;
    /// what lies under it, buttons or the 3D view, gets none. A press that lands on the UI is
    /// marked on the input (<see cref="InputState.PressOnUi"/>) so the game's pointer tools
    /// leave it alone until it is released.
    /// </summary>
    public void AfterInput()
    {
        var input = _scene.Loop.Input;
        Layout(input.ScreenSize);
        bool captured = input.IsCaptured;
        var pointer = input.PointerPosition;
        // What is under the pointer changes only with the pointer, the capture or a layout (which
        // any change of what the look-up reads brings): most frames it is the last frame's.
        if (_topLayout != _layouts || _topCaptured != captured || _topPointer != pointer)
        {
            UiElement? found = null;
            if (!captured)
                foreach (var e in _drawOrder)
                    if (TakesPointer(e) && e.ScreenRect.Contains(pointer)) found = e;
            (_top, _topLayout, _topCaptured, _topPointer) = (found, _layouts, captured, pointer);
        }
        var top = _top;
        var over = top as UiButton;
        PointerTarget = top;
        PointerOverButton = over is not null;
        if (captured) _pressed = null;
        bool held = input.GetButton(0);
        foreach (var b in _buttons) { b.IsHovered = b == over; b.IsPressed = b == _pressed && b == over && held; }
        if (input.GetButtonDown(0))
        {
            _pressed = over;
            if (top is not null) input.PressOnUi = true;
        }
        if (input.GetButtonUp(0))
        {
            var clicked = _pressed is not null && _pressed == over ? _pressed : null;
            _pressed = null;
            clicked?.Click();
        }
    }

    // The element under the pointer as last looked up, and what the look-up read.
    private UiElement? _top;
    private int _layouts, _topLayout = -1;
    private bool _topCaptured;
    private Vector2 _topPointer;

    private static bool TakesPointer(UiElement e) => e.EffectiveAlpha > 0.05f && e switch
    {
        UiButton b => b.Interactable,
        UiImage i => i.BlocksPointer,
        _ => false,
    };

    /// <summary>Computes every active element's rect for a window of <paramref name="screen"/>
    /// pixels. Nothing is done when nothing the layout reads has changed since the last time:
    /// the window size, the tree (objects and components), the elements' own settings and the
    /// local poses of the elements laid out.</summary>
    public void Layout(Vector2 screen)
    {
        var kept = _scene.Loop.KeptScene;
        var stamp = new LayoutStamp(screen, _scene.UiVersion, kept.UiVersion, _scene.LayoutVersion, kept.LayoutVersion);
        if (stamp == _laidOut && !AnyElementMoved()) return;
        _laidOut = stamp;
        _layouts++;
        _drawOrder.Clear();
        if (_foundVersion != _scene.UiVersion || _foundKeptVersion != kept.UiVersion)
        {
            // The canvases are looked for again only when objects or components of the UI came,
            // went or changed their activity: walking every object of a level each frame is not free.
            _found.Clear();
            var roots = _scene.RootList;
            for (int i = 0; i < roots.Count; i++) Collect(roots[i], _found);
            roots = kept.RootList;
            for (int i = 0; i < roots.Count; i++) Collect(roots[i], _found);
            (_foundVersion, _foundKeptVersion) = (_scene.UiVersion, kept.UiVersion);
        }
        var canvases = _canvases;
        canvases.Clear();
        canvases.AddRange(_found);
        canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        float scale = UiCanvas.ScaleFor(screen);
        // Anchors are points of the whole window, so corner elements stay in their corners at any
        // shape; the scale keeps every page's safe area inside the window.
        var area = new UiRect(0, 0, screen.X, screen.Y);
        foreach (var c in canvases)
        {
            c.Scale = scale;
            c.ScreenRect = area;
            c.EffectiveAlpha = c.Alpha;
            _drawOrder.Add(c);
            var children = c.Object.Children;
            for (int i = 0; i < children.Count; i++) Place(children[i], area, c.ScreenRect, scale, c.EffectiveAlpha, 1f);
        }
        _poseVersions.Clear();
        _poses.Clear();
        _buttons.Clear();
        foreach (var e in _drawOrder)
        {
            _poses.Add(e.Object.Transform);
            _poseVersions.Add(e.Object.Transform.Version);
            if (e is UiButton b) _buttons.Add(b);
        }
    }

    /// <summary>An element's local position or scale (which tweens and animations move) changed.</summary>
    private bool AnyElementMoved()
    {
        var poses = _poses;
        var versions = _poseVersions;
        for (int i = 0; i < poses.Count; i++)
            if (poses[i].Version != versions[i]) return true;
        return false;
    }

    private static void Collect(SceneObject o, List<UiCanvas> into)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<UiCanvas>() is { IsActiveAndEnabled: true } c) { into.Add(c); return; }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], into);
    }

    private void Place(SceneObject o, UiRect parent, UiRect fullParent, float scale, float alpha, float parentScale)
    {
        if (!o.ActiveInHierarchy) return;
        var e = o.GetComponent<UiElement>();
        var rect = parent;
        float s = parentScale;
        if (e is not null && e.Enabled)
        {
            var local = o.Transform.LocalScale;
            s = parentScale * local.X;
            if (e.Stretch) rect = fullParent;
            else
            {
                var size = e.Size * scale * parentScale * new Vector2(local.X, local.Y);
                var anchor = new Vector2(parent.X, parent.Y) + new Vector2(parent.Width, parent.Height) * e.Anchor;
                var offset = (e.Position + new Vector2(o.Transform.LocalPosition.X, o.Transform.LocalPosition.Y)) * scale * parentScale;
                var topLeft = anchor + offset - size * e.Pivot;
                rect = new UiRect(topLeft.X, topLeft.Y, size.X, size.Y);
            }
            alpha *= e.Alpha;
            e.ScreenRect = rect;
            e.EffectiveAlpha = alpha;
            e.Scale = scale * s;
            _drawOrder.Add(e);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Place(children[i], rect, rect, scale, alpha, s);
    }
}
