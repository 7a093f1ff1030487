using System.Numerics;
using Ropefall.Platform.Animation;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.UI;

/// <summary>
/// A rectangle of the UI, laid out in reference pixels (1280×720, y down) against its parent
/// element: <see cref="Anchor"/> is a point of the parent's rect (0..1), <see cref="Position"/>
/// an offset from it, <see cref="Pivot"/> the point of this rect placed there. The object's
/// local position (x, y) adds to the offset and its local scale scales the rect about the pivot,
/// so the animator can move and scale pages; "alpha" fades an element and everything in it.
/// </summary>
public abstract class UiElement : Behaviour, IAnimatable
{
    private Vector2 _anchor = new(0.5f, 0.5f), _position, _size = new(200, 60), _pivot = new(0.5f, 0.5f);
    private bool _stretch;
    private float _alpha = 1f;

    [ValueRange(-10, 10)]
    public Vector2 Anchor { get => _anchor; set => Set(ref _anchor, value); }
    [ValueRange(-100_000, 100_000)]
    public Vector2 Position { get => _position; set => Set(ref _position, value); }
    [ValueRange(-100_000, 100_000)]
    public Vector2 Size { get => _size; set => Set(ref _size, value); }
    [ValueRange(-10, 10)]
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    /// <summary>Fill the parent's rect (Anchor, Position and Size are ignored).</summary>
    public bool Stretch { get => _stretch; set => Set(ref _stretch, value); }
    public float Alpha { get => _alpha; set => Set(ref _alpha, value); }

    /// <summary>What the layout reads changed: the UI is laid out again (see <see cref="UiSystem"/>).</summary>
    protected void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        if (Object?.Scene is { } scene) scene.LayoutVersion++;
    }

    /// <summary>Where the element was drawn last, in window pixels.</summary>
    public UiRect ScreenRect { get; internal set; }

    /// <summary>Alpha with every parent's alpha applied.</summary>
    public float EffectiveAlpha { get; internal set; } = 1f;

    /// <summary>Pixels per reference pixel, from the canvas.</summary>
    public float Scale { get; internal set; } = 1f;

    public virtual bool SetAnimated(string property, float value)
    {
        if (property != "alpha") return false;
        Alpha = value;
        return true;
    }
}

/// <summary>A rectangle in window pixels.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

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

public enum TextAlign { Left, Center, Right }

/// <summary>A caption in the bundled font.</summary>
public sealed class UiText : UiElement
{
    public string Text { get; set; } = "";
    [ValueRange(0, 1_000, AboveMin = true)]
    public float FontSize { get; set; } = 32f;
    public Rgba Color { get; set; } = Rgba.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>A dark outline under the letters, for captions over the 3D view.</summary>
    public bool Shadow { get; set; } = true;
}

/// <summary>A coloured (or textured) rectangle, filled from the left up to <see cref="FillAmount"/>.</summary>
public sealed class UiImage : UiElement
{
    public Rgba Color { get; set; } = Rgba.White;
    public string? Texture { get; set; }
    [ValueRange(0, 1)]
    public float FillAmount { get; set; } = 1f;
    /// <summary>Corner roundness, 0–1.</summary>
    [ValueRange(0, 1)]
    public float Roundness { get; set; } = 0.3f;
    /// <summary>A visible image takes the clicks inside it, so nothing under a page is pressed
    /// through it; decorations over the open view turn this off.</summary>
    public bool BlocksPointer { get; set; } = true;

    public override bool SetAnimated(string property, float value)
    {
        if (property == "fill") { FillAmount = Math.Clamp(value, 0, 1); return true; }
        return base.SetAnimated(property, value);
    }
}

/// <summary>
/// A button: its rect takes the normal, hover or pressed colour, and a click (press and release
/// inside it) calls the bound operations in order.
/// </summary>
public sealed class UiButton : UiElement
{
    public Rgba Normal { get; set; } = new(0.95f, 0.6f, 0.15f);
    public Rgba Hover { get; set; } = new(1f, 0.72f, 0.3f);
    public Rgba Pressed { get; set; } = new(0.8f, 0.45f, 0.1f);
    public string Label { get; set; } = "";
    [ValueRange(0, 1_000, AboveMin = true)]
    public float FontSize { get; set; } = 30f;
    public Rgba LabelColor { get; set; } = Rgba.White;
    public List<OperationBinding> OnClick { get; set; } = new();
    public bool Interactable { get; set; } = true;

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    public Rgba CurrentColor => !Interactable ? Normal.WithAlpha(0.5f) : IsPressed ? Pressed : IsHovered ? Hover : Normal;

    /// <summary>Clicks the button as the pointer would.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        foreach (var op in OnClick.ToArray()) op.Invoke();
    }
}
