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

    private (Vector3 Center, Vector3 Half) LocalBox()
    {
        if (_vertices.Count == 0) return (Vector3.Zero, Vector3.Zero);
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return ((min + max) * 0.5f, (max - min) * 0.5f);
    }

    /// <summary>The fluid sees a mesh collider as its bounding box.</summary>
    public override float SignedDistance(Vector3 worldPoint, out Vector3 normal)
    {
        var (c, h) = LocalBox();
        var rot = Transform.WorldRotation;
        var q = Vector3.Transform(worldPoint - Transform.TransformPoint(c), Quaternion.Inverse(rot));
        float d = BoxDistance(q, Vector3.Abs(h * Transform.LossyScale), out var n);
        normal = Vector3.Transform(n, rot);
        return d;
    }

    public override (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var (c, h) = LocalBox();
        return BoundsOfBox(Transform.TransformPoint(c), Transform.WorldRotation, Vector3.Abs(h * Transform.LossyScale));
    }

    internal override RigidBodyShape CreateShape(bool forDynamicBody, Vector3 scale)
    {
        if (_vertices.Count < 4) throw new InvalidOperationException($"mesh collider on '{Object.Name}' needs at least 4 vertices");
        return new PointCloudShape(_vertices.Select(v => JitterMath.ToJitter(v * scale)).ToArray());
    }

    internal override IEnumerable<RigidBodyShape> CreateShapes(bool forDynamicBody, Vector3 scale)
    {
        // Added in code, a mesh collider has no vertices until they are given: until then it is empty.
        if (_vertices.Count == 0) yield break;
        if (forDynamicBody || _triangles.Count < 3)
        {
            yield return CreateShape(forDynamicBody, scale);
            yield break;
        }
        var points = _vertices.Select(v => JitterMath.ToJitter(v * scale)).ToArray();
        var mesh = new TriangleMesh(points, _triangles.ToArray());
        for (int i = 0; i < mesh.Indices.Length; i++) yield return new TriangleShape(mesh, i);
    }
}
