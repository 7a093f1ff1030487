using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ropefall.Platform.Physics;

/// <summary>
/// A collider made from a mesh: on a dynamic (or kinematic) body it is the convex hull of the
/// vertices; as a static collider it is the exact triangle mesh.
/// </summary>
public sealed class MeshVolume : PhysicsCollider
{
    private List<Vector3> _vertices = new();
    private List<int> _triangles = new();

    /// <summary>Vertices in the object's local space.</summary>
    public List<Vector3> Vertices { get => _vertices; set { _vertices = value; ShapeChanged(); } }

    /// <summary>Three vertex indices per triangle (only the static form needs them).</summary>
    public List<int> Triangles { get => _triangles; set { _triangles = value; ShapeChanged(); } }

    internal override RigidBodyShape CreateShape(bool forDynamicBody, Vector3 scale)
    {
        if (_vertices.Count < 4) throw new InvalidOperationException($"mesh collider on '{Object.Name}' needs at least 4 vertices");
        return new PointCloudShape(_vertices.Select(v => JitterMath.ToJ(v * scale)).ToArray());
    }

    internal override IEnumerable<RigidBodyShape> CreateShapes(bool forDynamicBody, Vector3 scale)
    {
        if (forDynamicBody || _triangles.Count < 3)
        {
            yield return CreateShape(forDynamicBody, scale);
            yield break;
        }
        var points = _vertices.Select(v => JitterMath.ToJ(v * scale)).ToArray();
        var mesh = new TriangleMesh(points, _triangles.ToArray());
        for (int i = 0; i < mesh.Indices.Length; i++) yield return new TriangleShape(mesh, i);
    }
}
