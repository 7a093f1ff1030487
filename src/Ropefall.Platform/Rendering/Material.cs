using Ropefall.Platform.Scenes;
namespace Ropefall.Platform.Rendering;

/// <summary>How a surface looks: a colour, an optional texture (a file under content/textures),
/// and whether light and fog touch it.</summary>
public sealed class Material
{
    public Rgba Color { get; set; } = Rgba.White;
    public string? Texture { get; set; }
    public bool Unlit { get; set; }
    /// <summary>Light the surface gives off by itself, 0–1 (flames, glowing effects).</summary>
    [ValueRange(0, 100)]
    public float Emission { get; set; }
    /// <summary>Height in metres of the moving waves of a water surface; 0 for a still surface.</summary>
    public float Waves { get; set; }

    public static Material Of(Rgba color) => new() { Color = color };

    public override string ToString() => $"material {Color}";
}
