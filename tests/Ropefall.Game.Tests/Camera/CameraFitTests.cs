using System.Numerics;
using Ropefall.Game.camera;
using Ropefall.Game.Tests.Content;
using Ropefall.Game.Tests.Levels;
using Ropefall.Platform.Rendering;

namespace Ropefall.Game.Tests.Camera;

public class CameraFitTests
{
    public static TheoryData<int, int, int> LevelsAndShapes()
    {
        var data = new TheoryData<int, int, int>();
        var levels = Directory.GetFiles(Path.Combine(ShippedContentTests.ContentRoot, "levels"), "level??.json").Length;
        for (int level = 1; level <= levels; level++)
        {
            data.Add(level, 1280, 720);
            data.Add(level, 560, 996);  // 9:16
            data.Add(level, 2520, 1080); // 21:9
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndShapes))]
    public void EveryLevelsPlayArea_IsInView_AndTheDesignedViewStaysAt16By9(int level, int width, int height)
    {
        var sim = LevelPlaythroughTests.Start(level);
        var cameraObject = sim.Loop.ActiveScene.Find("Camera")!;
        sim.Loop.Input.ScreenSize = new Vector2(width, height);
        sim.Step(2);
        var camera = cameraObject.GetComponent<ViewCamera>()!;
        var fit = cameraObject.GetComponent<CameraFit>()!;
        var (min, max) = fit.PlayArea;
        Assert.True(max.X - min.X > 5 && max.Y - min.Y > 3, $"play area {min}..{max} is too small to be a level's");
        if (width * 9 == height * 16)
            Assert.Equal(new Vector3(0, 6, 19.5f), cameraObject.Transform.WorldPosition); // as the scene places it: the solution scripts' swipes depend on it
        foreach (var corner in new[] { min, max, new Vector3(min.X, max.Y, min.Z), new Vector3(max.X, min.Y, min.Z) })
        {
            var p = camera.WorldToScreenPoint(corner);
            Assert.InRange(p.X, -0.5f, width + 0.5f);
            Assert.InRange(p.Y, -0.5f, height + 0.5f);
        }
    }

    [Theory]
    [InlineData(16f / 9f, false)]
    [InlineData(9f / 16f, true)]
    [InlineData(21f / 9f, false)]
    public void ViewFit_KeepsTheDesign_WhenTheBoxFits_ElseStepsBackJustEnough(float aspect, bool moves)
    {
        var design = new Vector3(0, 6, 19.5f);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -5 * MathF.PI / 180);
        var (min, max) = (new Vector3(-10, -1, 0), new Vector3(12, 11, 0));
        var at = ViewFit.Position(design, rotation, 45, aspect, min, max);
        Assert.Equal(moves, at != design);
        if (!moves) return;
        // Just enough: the box's widest side touches the view's edge, within a few centimetres.
        var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        float tanH = MathF.Tan(22.5f * MathF.PI / 180) * aspect;
        float widest = MathF.Max(MathF.Abs(Vector3.Dot(min - at, right)) / Vector3.Dot(min - at, forward), MathF.Abs(Vector3.Dot(max - at, right)) / Vector3.Dot(max - at, forward));
        Assert.InRange(widest / tanH, 0.97f, 1.0001f);
    }
}
