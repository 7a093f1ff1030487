/*
 * Checks props that move or switch things off, each in a small scene stepped with a fixed frame
 * time from Sim. Each test wires a component, runs simulated seconds or calls the component
 * directly, and reads back positions, flags or the log.
 */
using System.Numerics;
using Ropefall.Game.props;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.Tests.Props;

public class MovingPropTests
{
    private static Simulation Sim(float dt = 0.05f) => new(new SimulationOptions { Registry = GameComponents.CreateRegistry() }) { FrameDelta = dt };

    [Fact]
    public void Slider_GoesToTheMarkerAndBack_AtConstantSpeed_DrawingItsTrack()
    {
        var sim = Sim();
        SlideObject slide = null!;
        sim.Build(s =>
        {
            var o = s.CreateObject("Log");
            slide = o.AddComponent<SlideObject>();
            var a = new SceneObject("Start");
            a.SetParent(o, false);
            var b = new SceneObject("End");
            b.SetParent(o, false);
            b.Transform.LocalPosition = new Vector3(6, 0, 0);
            slide.Startpos = a.AddComponent<MeshView>();
            slide.targetpos = b.AddComponent<MeshView>();
            slide.m_line = o.AddComponent<LineStrip>();
            // Here 3 acts as the seconds one way takes, not as units per second: the 6 unit track
            // is half done after 1.5 s, at x = 3, and finished after 3 s.
            slide.speed = 3;
        });
        sim.Step();
        // The end marker starts as the log's child and has to be detached, or it would move along
        // with the log and never be reached.
        Assert.Null(slide.targetpos!.Object.Parent);
        Assert.False(slide.targetpos.Enabled);
        sim.RunSeconds(1.5);
        Assert.Equal(3f, slide.Transform.WorldPosition.X, 1);
        sim.RunSeconds(1.5);
        Assert.Equal(6f, slide.Transform.WorldPosition.X, 1);
        sim.RunSeconds(1.5);
        Assert.Equal(3f, slide.Transform.WorldPosition.X, 1); // on the way back
        Assert.Equal(new Vector3(6, 0, 0), slide.m_line!.GetPosition(1));
    }

    [Fact]
    public void Spinner_WaitsItsDelay_ThenEasesIntoItsPerFrameSpin()
    {
        var sim = Sim(1f / 60f);
        RotateObject spin = null!;
        sim.Build(s =>
        {
            var wheel = new SceneObject("Wheel"); // fields set before it wakes, as a scene file does
            spin = wheel.AddComponent<RotateObject>();
            spin.RotateOffset = new Vector3(0, 0, 2);
            spin.m_delay = 2;
            s.Add(wheel);
        });
        sim.RunSeconds(1.9);
        Assert.False(spin.MakeRun);
        Assert.Equal(Quaternion.Identity, spin.Transform.WorldRotation);
        // The total is now 3.05 s, about one second past the 2 s delay. An easing at 64 % of the
        // offset 2 gives 1.28, within the accepted 1.1 to 1.4.
        sim.RunSeconds(1.15);
        Assert.True(spin.MakeRun);
        Assert.InRange(spin.CurrentStep.Z, 2 * 0.55f, 2 * 0.7f); // about 64 % after a second at 60 frames a second
    }

    [Fact]
    public void DisableMe_SwitchesOffTheParentAndEverythingUnderIt()
    {
        var sim = Sim();
        SceneObject group = null!, other = null!;
        DisableIt d = null!;
        sim.Build(s =>
        {
            group = s.CreateObject("Props");
            var me = new SceneObject("Trigger");
            me.SetParent(group, false);
            d = me.AddComponent<DisableIt>();
            other = new SceneObject("Plank");
            other.SetParent(group, false);
        });
        d.DisableMe();
        Assert.False(group.ActiveSelf);
        // The plank is not switched off itself; it counts as inactive because its parent is, hence
        // the check through the hierarchy.
        Assert.False(other.ActiveInHierarchy);
        Assert.Contains("Parent falseProps", sim.LogSink.Messages);
    }
}
