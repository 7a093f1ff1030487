using System.Numerics;

namespace Ropefall.Platform.UI;

/// <summary>The root of a UI: drawn over the 3D view, scaled from 1280×720 to fit the window.</summary>
public sealed class UiCanvas : UiElement
{
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>The centre of the reference layout that every page keeps its panels and titles
    /// inside; the scale fits it in any window from 9:16 to 21:9. Elements anchored to the
    /// window's edges and corners may use the rest of the width.</summary>
    public static readonly Vector2 SafeArea = new(900, 720);

    /// <summary>Window pixels per reference pixel for a window of <paramref name="screen"/>
    /// pixels: the safe area just fits. (On a high-density display the window itself is opened
    /// larger, so the UI keeps its size on screen.)</summary>
    public static float ScaleFor(Vector2 screen) =>
        screen.X <= 0 || screen.Y <= 0 ? 1f : MathF.Min(screen.X / SafeArea.X, screen.Y / SafeArea.Y);

    private int _sortOrder;

    /// <summary>Canvases draw in order of this number, then of the tree.</summary>
    public int SortOrder { get => _sortOrder; set => Set(ref _sortOrder, value); }

    protected internal override void OnEnabled() => UiSystem.For(Scene);
}
