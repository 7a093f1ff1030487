using System.Numerics;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Tests.Rendering;

public class SnapshotFramingTests
{
    /// <summary>A box's corners seen through the fitted view: every corner inside the frame shrunk
    /// by the margin, and the axis that binds touched at both edges (nothing wasted, centred).</summary>
    [Theory]
    [InlineData(0, 0, 0, 1, 1, 1, -0.55, -0.42, -1, 1.0)]      // a cube, three-quarter
    [InlineData(5, 11, 0, 10, 0.6, 0.7, -0.55, -0.42, -1, 1.5)] // a long beam far from the origin
    [InlineData(-3, 0, 2, 0.5, 6, 0.5, -0.55, -0.42, -1, 1.5)]  // a tall post in a wide frame
    [InlineData(0, 0, 0, 4, 0.1, 4, 0, 0, -1, 0.6)]             // a plate seen edge on, a tall frame
    [InlineData(1, 2, 3, 2, 3, 4, 0.3, -0.9, -0.2, 1.2)]        // from high above
    public void Fit_SeesEveryCorner_AndFillsTheFrame(float cx, float cy, float cz, float sx, float sy, float sz, float fx, float fy, float fz, float aspect)
    {
        const float fov = 26, margin = 0.1f;
        var centre = new Vector3(cx, cy, cz);
        var half = new Vector3(sx, sy, sz) / 2;
        var points = Enumerable.Range(0, 8).Select(i => centre + half * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1)).ToList();

        var view = SnapshotFraming.Fit(points, new Vector3(fx, fy, fz), fov, aspect, margin);

        Assert.True(Vector3.Dot(view.Forward, Vector3.Normalize(new Vector3(fx, fy, fz))) > 0.9999f, "the view keeps its direction");
        var toClip = Matrix4x4.CreateLookAt(view.Position, view.Target, view.Up) * Matrix4x4.CreatePerspectiveFieldOfView(fov * MathF.PI / 180, aspect, view.NearClip, view.FarClip);
        var ndc = points.Select(p =>
        {
            var c = Vector4.Transform(new Vector4(p, 1), toClip);
            Assert.True(c.W > 0 && c.Z > -c.W && c.Z < c.W, $"{p} lies outside the near and far planes");
            return new Vector2(c.X, c.Y) / c.W;
        }).ToList();
        const float edge = 1 - margin, eps = 1e-3f;
        Assert.All(ndc, n => Assert.True(MathF.Abs(n.X) <= edge + eps && MathF.Abs(n.Y) <= edge + eps, $"{n} is out of the frame"));
        bool wide = ndc.Max(n => n.X) > edge - eps && ndc.Min(n => n.X) < -edge + eps;
        bool tall = ndc.Max(n => n.Y) > edge - eps && ndc.Min(n => n.Y) < -edge + eps;
        Assert.True(wide || tall, $"the piece does not fill the frame: x {ndc.Min(n => n.X)}..{ndc.Max(n => n.X)}, y {ndc.Min(n => n.Y)}..{ndc.Max(n => n.Y)}");
    }

    [Fact]
    public void Fit_WithNothingToFrame_StillGivesAView() =>
        Assert.True(SnapshotFraming.Fit([], SnapshotFraming.ThreeQuarter, 26, 1).FarClip > 0);

    /// <summary>The framed points are those the renderer draws: places, scales, offsets and the
    /// capsule's round ends count; a switched-off object or mesh does not.</summary>
    [Fact]
    public void Corners_AreTheDrawnMeshesBoxes_InTheTreesSpace()
    {
        var root = new SceneObject("Piece");
        var post = new SceneObject("Post");
        post.Transform.LocalPosition = new Vector3(2, 0, 0);
        post.Transform.LocalScale = new Vector3(2, 2, 2);
        var box = post.AddComponent<MeshView>();
        box.Size = new Vector3(1, 2, 1);
        box.Offset = new Vector3(0, 1, 0);
        post.SetParent(root, false);
        var capsule = root.AddComponent<MeshView>();
        capsule.Shape = MeshKind.Capsule;
        capsule.Size = new Vector3(1, 2, 1);
        var off = new SceneObject("Off");
        off.AddComponent<MeshView>().Size = new Vector3(100);
        off.SetActive(false);
        off.SetParent(root, false);
        var hidden = root.AddComponent<MeshView>();
        hidden.Size = new Vector3(50);
        hidden.Enabled = false;

        var points = SnapshotFraming.Corners(root);

        Assert.Equal(16, points.Count);
        // The post: x 1..3, y 0..4 (offset 1 and size 2, doubled); the capsule: y −1.5..1.5 with its ends.
        Assert.Equal(new Vector3(-0.5f, -1.5f, -1), points.Aggregate(Vector3.Min));
        Assert.Equal(new Vector3(3, 4, 1), points.Aggregate(Vector3.Max));
    }

    [Fact]
    public void Take_WithoutARenderer_GivesNone_AndRefusesATreeThatIsInAScene()
    {
        var sim = new Simulation();
        SceneObject placed = null!;
        sim.Build(s => placed = s.CreateObject("Placed"));
        var view = SnapshotFraming.Fit([Vector3.Zero, Vector3.One], SnapshotFraming.ThreeQuarter, 26, 1);
        Assert.False(Snapshots.Available(sim.Scene));
        Assert.Null(Snapshots.Take(sim.Scene, new SceneObject("Piece"), view, 64, 64));
        Assert.Throws<ArgumentException>(() => Snapshots.Take(sim.Scene, placed, view, 64, 64));
    }
}
