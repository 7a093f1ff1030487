/*
 * Checks that the camera shows a whole level at several window shapes and keeps its designed place
 * when that is enough. One theory steps real levels through the simulation and projects the play
 * area's corners to the screen; another calls the fitting arithmetic directly with a fixed box, so
 * a failure there points at the maths and not at a scene. The last test changes the window size in
 * a running level and switches the orbit camera on and off. A new size takes effect only when the
 * simulation steps, so each change is followed by a step before the position is read.
 */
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
        // Each level gets three rows. The two question marks let in names such as level01.json but
        // not level01.solution.json, so the count is of levels and not of their scripts.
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
        // The size is set before stepping, so the fit has run for this shape by the time the
        // corners are projected.
        sim.Loop.Input.ScreenSize = new Vector2(width, height);
        sim.Step(2);
        var camera = cameraObject.GetComponent<ViewCamera>()!;
        var fit = cameraObject.GetComponent<CameraFit>()!;
        var (min, max) = fit.PlayArea;
        Assert.True(max.X - min.X > 5 && max.Y - min.Y > 3, $"play area {min}..{max} is too small to be a level's");
        // Cross-multiplying keeps the ratio test in whole numbers: 1280 × 9 and 720 × 16 are both
        // 11520, while 560 × 9 is 5040 against 15936.
        if (width * 9 == height * 16)
            Assert.Equal(new Vector3(0, 6, 19.5f), cameraObject.Transform.WorldPosition); // as the scene places it: the solution scripts' swipes depend on it
        foreach (var corner in new[] { min, max, new Vector3(min.X, max.Y, min.Z), new Vector3(max.X, min.Y, min.Z) })
        {
            // Half a pixel of slack absorbs rounding for a corner that lands exactly on the
            // window's edge.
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
        // At 16:9 the view's half width near the box is about 14, more than the box's 12, so
        // nothing moves. At 9:16 it is under 5, so the camera must step back.
        var design = new Vector3(0, 6, 19.5f);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -5 * MathF.PI / 180);
        var (min, max) = (new Vector3(-10, -1, 0), new Vector3(12, 11, 0));
        var at = ViewFit.Position(design, rotation, 45, aspect, min, max);
        Assert.Equal(moves, at != design);
        if (!moves) return;
        // Just enough: the box's widest side touches the view's edge, within a few centimetres.
        var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        // Half of the 45 degree vertical field, widened by the aspect, is the sideways slope of
        // the view's edge: 0.414 × 0.5625 is about 0.233 at 9:16.
        float tanH = MathF.Tan(22.5f * MathF.PI / 180) * aspect;
        // Sideways distance over depth gives each corner's slope from the camera. Divided by the
        // edge's slope, 1 means touching the edge, above 1 out of view, and well below 1 a camera
        // that went back too far.
        float widest = MathF.Max(MathF.Abs(Vector3.Dot(min - at, right)) / Vector3.Dot(min - at, forward), MathF.Abs(Vector3.Dot(max - at, right)) / Vector3.Dot(max - at, forward));
        Assert.InRange(widest / tanH, 0.97f, 1.0001f);
    }

    /// <summary>A window that changes shape during a level is fitted again, back to the design at
    /// 16:9; while the orbit camera is on, the fit leaves the camera where the orbit has it.</summary>
    [Fact]
    public void ANewWindowShape_IsFittedAgain_UnlessTheOrbitCameraIsOn()
    {
        var sim = LevelPlaythroughTests.Start(1);
        var cameraObject = sim.Loop.ActiveScene.Find("Camera")!;
        var design = new Vector3(0, 6, 19.5f);
        sim.Step(2);
        Assert.Equal(design, cameraObject.Transform.WorldPosition);
        sim.Loop.Input.ScreenSize = new Vector2(560, 996);
        sim.Step();
        var tall = cameraObject.Transform.WorldPosition;
        Assert.NotEqual(design, tall);
        sim.Loop.Input.ScreenSize = new Vector2(1280, 720);
        sim.Step();
        Assert.Equal(design, cameraObject.Transform.WorldPosition);
        // The component is reused if the scene's camera has one, so two orbits do not drive the
        // same camera.
        var orbit = cameraObject.GetComponent<CameraOrbit>() ?? cameraObject.AddComponent<CameraOrbit>();
        orbit.Enabled = true;
        sim.Step();
        var orbiting = cameraObject.Transform.WorldPosition;
        sim.Loop.Input.ScreenSize = new Vector2(560, 996);
        sim.Step();
        Assert.Equal(orbiting, cameraObject.Transform.WorldPosition);
        orbit.Enabled = false;
        sim.Step();
        // Fitted for the tall window from where the orbit left the camera turned.
        var fit = cameraObject.GetComponent<CameraFit>()!;
        var camera = cameraObject.GetComponent<ViewCamera>()!;
        // The expected place starts from the design position, not from where the orbit stood, but
        // takes the camera's present rotation, because the orbit may have turned it.
        Assert.Equal(ViewFit.Position(design, cameraObject.Transform.WorldRotation, camera.FieldOfView, 560f / 996f, fit.PlayArea.Min, fit.PlayArea.Max),
            cameraObject.Transform.WorldPosition);
    }
}
