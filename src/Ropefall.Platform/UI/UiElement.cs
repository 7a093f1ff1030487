using System.Numerics;
using Ropefall.Platform.Animation;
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

    protected UiElement() => IsUiElement = true;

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
