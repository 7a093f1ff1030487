using System.Numerics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Rendering;

/// <summary>
/// Frames a snapshot's subject: which meshes of a tree are drawn, the points that bound them, and
/// the nearest camera from a given direction that keeps every one of those points in view, centred.
/// </summary>
public static class SnapshotFraming
{
    /// <summary>A three-quarter view from the front, a little from the right and above, so depth reads.</summary>
    public static readonly Vector3 ThreeQuarter = Vector3.Normalize(new Vector3(-0.55f, -0.42f, -1f));

    /// <summary>What a snapshot draws of <paramref name="root"/>'s tree: the enabled meshes and
    /// line strips of its active objects (the root counts as active: a template may be stored
    /// switched off).</summary>
    public static void Drawn(SceneObject root, List<Behaviour> into)
    {
        foreach (var c in root.Components)
            if (c is MeshView { Enabled: true } or LineStrip { Enabled: true }) into.Add(c);
        foreach (var child in root.Children)
            if (child.ActiveSelf) Drawn(child, into);
    }

    /// <summary>The eight corners of every drawn mesh's box and the points of every line, in the world space of the tree.</summary>
    public static List<Vector3> Corners(SceneObject root)
    {
        var drawn = new List<Behaviour>();
        Drawn(root, drawn);
        var points = new List<Vector3>(drawn.Count * 8);
        foreach (var b in drawn)
        {
            if (b is LineStrip line)
            {
                foreach (var p in line.Points) points.Add(p);
                continue;
            }
            var m = (MeshView)b;
            var (lo, hi) = LocalBox(m);
            var toWorld = m.Transform.LocalToWorld;
            for (int i = 0; i < 8; i++)
                points.Add(Vector3.Transform(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z), toWorld));
        }
        return points;
    }

    /// <summary>The box a mesh fills in its object's local space (size and offset applied), as the renderer draws it.</summary>
    public static (Vector3 Min, Vector3 Max) LocalBox(MeshView m)
    {
        var lo = new Vector3(-0.5f);
        var hi = new Vector3(0.5f);
        switch (m.Shape)
        {
            case MeshKind.Plane:
                lo.Y = hi.Y = 0;
                break;
            case MeshKind.Mesh when m.Mesh is { Vertices.Length: > 0 } asset:
                lo = new Vector3(float.MaxValue);
                hi = new Vector3(float.MinValue);
                foreach (var v in asset.Vertices)
                {
                    lo = Vector3.Min(lo, v);
                    hi = Vector3.Max(hi, v);
                }
                break;
        }
        var min = lo * m.Size + m.Offset;
        var max = hi * m.Size + m.Offset;
        if (m.Shape == MeshKind.Capsule)
        {
            // The round ends stand out of the cylinder by its radius.
            float r = MathF.Abs(m.Size.X) * 0.5f;
            min.Y -= r;
            max.Y += r;
        }
        return (Vector3.Min(min, max), Vector3.Max(min, max));
    }

    /// <summary>
    /// The nearest camera looking along <paramref name="forward"/> that sees every point inside
    /// the view shrunk by <paramref name="margin"/> (a share of the half-width, 0–1), centred on
    /// the axis that binds it; the light comes from the view's upper left and a little from the front.
    /// </summary>
    public static SnapshotView Fit(IReadOnlyList<Vector3> points, Vector3 forward, float fovYDegrees, float aspect, float margin = 0.08f)
    {
        var f = Vector3.Normalize(forward);
        var right = Vector3.Cross(f, MathF.Abs(f.Y) > 0.99f ? -Vector3.UnitZ : Vector3.UnitY);
        right = Vector3.Normalize(right);
        var up = Vector3.Cross(right, f);
        var light = Vector3.Normalize(right * 0.55f - up * 0.85f + f * 0.6f);
        float tanV = MathF.Tan(fovYDegrees * MathF.PI / 360f) * (1 - Math.Clamp(margin, 0, 0.9f));
        float tanH = tanV * MathF.Max(1e-3f, aspect);
        if (points.Count == 0) return new SnapshotView(-f * 10, Vector3.Zero, up, fovYDegrees, 0.1f, 100, light);

        var centre = Vector3.Zero;
        foreach (var p in points) centre += p;
        centre /= points.Count;
        // Seen from a camera at centre + right·cx + up·cy − f·back, a point at (x, y, z) across,
        // up and along the view from the centre is in view when |x − cx| ≤ tanH·(z + back), and
        // so for y. For each axis the least back and its centring follow from the two extreme
        // points of that axis; the camera takes the larger back, so the other axis has room left.
        float ah = float.MinValue, bh = float.MinValue, av = float.MinValue, bv = float.MinValue, nearest = float.MaxValue, farthest = float.MinValue;
        foreach (var p in points)
        {
            var d = p - centre;
            float x = Vector3.Dot(d, right), y = Vector3.Dot(d, up), z = Vector3.Dot(d, f);
            ah = MathF.Max(ah, x / tanH - z);
            bh = MathF.Max(bh, -x / tanH - z);
            av = MathF.Max(av, y / tanV - z);
            bv = MathF.Max(bv, -y / tanV - z);
            nearest = MathF.Min(nearest, z);
            farthest = MathF.Max(farthest, z);
        }
        float cx = tanH * (ah - bh) / 2, cy = tanV * (av - bv) / 2;
        float extent = MathF.Max(farthest - nearest, MathF.Max(ah + bh, av + bv) * tanV);
        // A point on the view's axis asks for no distance at all: keep it in front of the lens.
        float back = MathF.Max(MathF.Max((ah + bh) / 2, (av + bv) / 2), -nearest + MathF.Max(1e-3f, extent * 0.05f));
        var camera = centre + right * cx + up * cy - f * back;
        float near = MathF.Max(1e-3f, (nearest + back) * 0.5f);
        float far = (farthest + back) * 1.5f + 1;
        return new SnapshotView(camera, camera + f * back, up, fovYDegrees, near, far, light);
    }
}
