using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.UI;

/// <summary>A coloured (or textured) rectangle, filled from the left up to <see cref="FillAmount"/>,
/// or a <see cref="Picture"/> drawn offscreen.</summary>
public sealed class UiImage : UiElement
{
    public Rgba Color { get; set; } = Rgba.White;
    public string? Texture { get; set; }
    /// <summary>An offscreen picture shown in place of the colour (tinted by the alpha only),
    /// stretched to the rect; nothing shows until the renderer has drawn it. Set in code, never from a file.</summary>
    public Snapshot? Picture { get; set; }
    [ValueRange(0, 1)]
    public float FillAmount { get; set; } = 1f;
    /// <summary>Corner roundness, 0–1.</summary>
    [ValueRange(0, 1)]
    public float Roundness { get; set; } = 0.3f;
    /// <summary>A visible image takes the clicks inside it, so nothing under a page is pressed
    /// through it; decorations over the open view turn this off.</summary>
    public bool BlocksPointer { get => _blocksPointer; set => Set(ref _blocksPointer, value); }
    private bool _blocksPointer = true;

    public override bool SetAnimated(string property, float value)
    {
        if (property == "fill") { FillAmount = Math.Clamp(value, 0, 1); return true; }
        return base.SetAnimated(property, value);
    }
}
