using System.Numerics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Rendering;

/// <summary>Draws a mesh at its object with a material. Switched off, it is not drawn.</summary>
public sealed class MeshView : Behaviour
{
    public MeshKind Shape { get; set; } = MeshKind.Box;
    public MeshAsset? Mesh { get; set; }
    public Material Material { get; set; } = new();
    /// <summary>Size of the mesh in the object's local units (multiplied by the object's scale).</summary>
    [ValueRange(0, 10_000)]
    public Vector3 Size { get; set; } = Vector3.One;
    /// <summary>Offset of the mesh from the object's origin, in local units.</summary>
    [ValueRange(-10_000, 10_000)]
    public Vector3 Offset { get; set; }
    /// <summary>Flat shading: every face one colour (boxes always are).</summary>
    public bool Flat { get; set; }
}
