using System.Numerics;

namespace Ropefall.Platform.Rendering;

/// <summary>A mesh from content/meshes/NAME.json: { "vertices": [[x,y,z], ...], "triangles": [i, j, k, ...] }.</summary>
public sealed class MeshAsset
{
    public required string Name { get; init; }
    public required Vector3[] Vertices { get; init; }
    public required int[] Triangles { get; init; }
}
