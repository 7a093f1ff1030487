using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.UI;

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
    /// <summary>A rounded plate drawn behind the letters (clear: none), so a caption over the 3D
    /// view reads the same over sky, beams and clouds.</summary>
    public Rgba Backing { get; set; } = Rgba.Clear;
}
