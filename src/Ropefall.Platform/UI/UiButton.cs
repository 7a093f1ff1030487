using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.UI;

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
    /// <summary>A button that is not takes no click and lets the pointer through to what lies under
    /// it; a change counts as a change of the layout, which finds what the pointer is over.</summary>
    public bool Interactable { get => _interactable; set => Set(ref _interactable, value); }
    private bool _interactable = true;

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
