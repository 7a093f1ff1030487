/*
 * Tests two components that turn an object towards a target: the orbit camera and a turner with a
 * limited speed. Scenes are built in code from bare objects, so the expected angles follow from
 * the positions given here and no content is loaded. The orbit tests share a setup that places the
 * camera and steps the simulation before handing it over; the clamp test calls a static function
 * and needs no scene.
 */
using System.Numerics;
using Ropefall.Game.camera;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.Tests.Camera;

public class CameraOrbitTests
{
    /// <summary>
    /// The target object is created in either case, but it is assigned to the orbit only on
    /// request, so the test without a target differs in that one reference. The locals are filled
    /// inside the build callback and are valid once Build has run it.
    /// </summary>
    private static (Simulation, CameraOrbit, SceneObject) Setup(Vector3 euler, bool withTarget = true)
    {
        var sim = new Simulation(new SimulationOptions { Registry = GameComponents.CreateRegistry() });
        CameraOrbit orbit = null!;
        SceneObject target = null!;
        sim.Build(s =>
        {
            target = s.CreateObject("Target");
            var cam = s.CreateObject("Camera");
            cam.Transform.LocalPosition = new Vector3(0, 5, 10);
            cam.Transform.LocalEulerAngles = euler;
            orbit = cam.AddComponent<CameraOrbit>();
            if (withTarget) orbit.target = target.Transform;
        });
        sim.Step(2);
        return (sim, orbit, target);
    }

    /// <summary>
    /// One turn is added or taken off at most, then the range applies: -500 becomes -140 and 370
    /// becomes 10. 350 is not past a full turn, so it stays 350 and is cut to 90, not read as -10.
    /// </summary>
    [Theory]
    [InlineData(-500f, -360f, 90f, -140f)]
    [InlineData(370f, -90f, 90f, 10f)]
    [InlineData(350f, -90f, 90f, 90f)]
    [InlineData(45f, -90f, 90f, 45f)]
    public void ClampAngle_CorrectsOnceEachWay_ThenClamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, CameraOrbit.ClampAngle(angle, min, max));

    [Fact]
    public void Orbit_FacesTheTarget_WithoutMoving_AndTheWheelStopsAtItsLimits()
    {
        var (sim, orbit, target) = Setup(Vector3.Zero);
        double t = sim.Time.UnscaledTime;
        // Twenty wheel events of -10 each, a sixtieth of a second apart. The last falls about 0.33
        // seconds in, so the half second run below takes in the whole series.
        for (int i = 0; i < 20; i++) sim.Script.Add(new(t + 0.01 + i / 60.0, Platform.Input.ScriptAction.Wheel, default, Platform.Input.Key.None, -10));
        sim.RunSeconds(0.5);
        // The distance changes with the wheel while the position stays as set up: this orbit turns
        // the camera and does not carry it.
        Assert.Equal(new Vector3(0, 5, 10), orbit.Transform.WorldPosition);
        var toTarget = Vector3.Normalize(target.Transform.WorldPosition - orbit.Transform.WorldPosition);
        Assert.True(Vector3.Dot(orbit.Transform.Forward, toTarget) > 0.999f);
        // Further wheel events in the same direction leave the distance at its limit of 10.
        Assert.Equal(10f, orbit.distance);
    }

    [Fact]
    public void WithNoTarget_NothingHappens()
    {
        var (sim, orbit, _) = Setup(new Vector3(10, 20, 0), withTarget: false);
        var before = orbit.Transform.WorldRotation;
        sim.RunSeconds(0.3);
        Assert.Equal(before, orbit.Transform.WorldRotation);
        // With no target the distance also stays at 2, the value it has before the orbit acts on
        // anything.
        Assert.Equal(2f, orbit.distance);
    }

    [Fact]
    public void Testing_TurnsAtMostItsSpeed_AndFacesATargetAt90DegreesAfterAbout157s()
    {
        // A fixed frame of 0.01 seconds keeps the turning steps small, so the angle after a given
        // time can be checked closely.
        var sim = new Simulation(new SimulationOptions { Registry = GameComponents.CreateRegistry() }) { FrameDelta = 0.01f };
        Testing turner = null!;
        sim.Build(s =>
        {
            var target = s.CreateObject("Target");
            target.Transform.LocalPosition = new Vector3(10, 0, 0); // 90 degrees to the right of forward (−Z)
            turner = s.CreateObject("Turret").AddComponent<Testing>();
            turner.target = target.Transform;
        });
        sim.Step();
        sim.RunSeconds(1.0);
        float angle = MathF.Acos(Vector3.Dot(turner.Transform.Forward, Vector3.UnitX));
        // The target starts 90 degrees away, 1.571 radians. After one second about 1 radian is
        // used up and about 0.571 is left, with 0.05 either way for the frames at the ends.
        Assert.InRange(angle, MathF.PI / 2 - 1.05f, MathF.PI / 2 - 0.95f);
        // In all 1.6 seconds have now passed, just over the 1.571 needed at one radian a second,
        // so the turner must face the target without having swung past it.
        sim.RunSeconds(0.6);
        Assert.True(Vector3.Dot(turner.Transform.Forward, Vector3.UnitX) > 0.999f);
    }
}
