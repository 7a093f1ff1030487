/*
 * Checks the points of scripted input: two numbers are a pixel and three are a place in the world,
 * turned into a pixel by the main camera. The first test plays a script and compares the pointer
 * with the camera's own projection; the second reads scripts with wrong points.
 */
using System.Numerics;
using Ropefall.Platform.Content;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Input;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Tests.Input;

public class WorldScriptTests
{
    [Fact]
    public void WorldPoints_PlayWhereTheMainCameraShowsThem_WhereverTheCameraStands()
    {
        var script = ScriptedInput.FromNode(DataNode.Parse("s.json", """
            { "events": [ { "t": 0.05, "press": [2, 3, 0] }, { "t": 0.5, "move": [2, 3, 0] }, { "t": 0.6, "move": [100, 50] } ] }
            """));
        var sim = new Simulation(new SimulationOptions { Script = script });
        ViewCamera cam = null!;
        sim.Build(s =>
        {
            var o = s.CreateObject("Camera");
            // The tag makes this the main camera, which the script's world points are projected
            // through.
            o.Tag = ViewCamera.MainTag;
            o.Transform.LocalPosition = new Vector3(0, 4, 15);
            cam = o.AddComponent<ViewCamera>();
        });
        sim.RunSeconds(0.1);
        // After 0.1 s only the press at 0.05 s has been played.
        var seen = cam.WorldToScreenPoint(new Vector3(2, 3, 0));
        Assert.Equal(new Vector2(seen.X, seen.Y), sim.Loop.Input.PointerPosition);
        cam.Transform.LocalPosition = new Vector3(-3, 1, 20); // the camera moves: the same world point, another pixel
        // This brings the time to 0.55 s, after the second event and before the pixel one at 0.6
        // s. The pointer must match the camera's new place, so the point is projected when its
        // event plays and not when the script is read.
        sim.RunSeconds(0.45);
        var moved = cam.WorldToScreenPoint(new Vector3(2, 3, 0));
        Assert.NotEqual(seen.X, moved.X);
        Assert.Equal(new Vector2(moved.X, moved.Y), sim.Loop.Input.PointerPosition);
        sim.RunSeconds(0.1);
        Assert.Equal(new Vector2(100, 50), sim.Loop.Input.PointerPosition);
    }

    /// <summary>
    /// The first script mixes a world point with a pixel in one swipe, and the second has a point
    /// of four numbers. The path must name the faulty field, not just the event.
    /// </summary>
    [Theory]
    [InlineData("""{ "events": [ { "t": 1, "swipe": { "from": [1, 2, 0], "to": [600, 200] } } ] }""", "$.events[0].swipe.to", "both ends of a swipe")]
    [InlineData("""{ "events": [ { "t": 1, "press": [1, 2, 3, 4] } ] }""", "$.events[0].press", "a point is [x, y] in pixels or [x, y, z]")]
    public void BrokenPoint_NamesItsPath(string text, string path, string problem)
    {
        var e = Assert.Throws<SceneFileException>(() => ScriptedInput.FromNode(DataNode.Parse("s.json", text)));
        Assert.Equal(path, e.JsonPath);
        Assert.StartsWith(problem, e.Problem);
    }
}
