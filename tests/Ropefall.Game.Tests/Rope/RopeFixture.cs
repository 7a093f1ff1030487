/*
 * Builds a simulation with a camera and the cutting objects, to which tests add ropes and heroes
 * before they step it. Swipe turns world points into screen points through the camera, scripts
 * them as pointer events and runs the simulation until they have played out, so a cut goes through
 * the game's own input path. Objects that must exist when the scene is built are added in the
 * constructor's callback; Rope and Hero can be called afterwards.
 */
using System.Numerics;
using Ropefall.Game.cutting;
using Ropefall.Game.hero;
using Ropefall.Game.rope;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.Tests.Rope;

/// <summary>Small rope scenes built in code: a camera looking at the ropes, the cut handler and
/// the swipe tracker, and ropes whose targets hang below them.</summary>
public sealed class RopeFixture
{
    /// <summary>
    /// The frame length matches the 1/60 s spacing of the samples in Swipe; change both together.
    /// </summary>
    public Simulation Sim { get; } = new(new SimulationOptions { Registry = GameComponents.CreateRegistry() }) { FrameDelta = 1f / 60f };
    public Scene Scene => Sim.Scene;
    public ViewCamera Camera { get; private set; } = null!;
    public SwipeControlArj Cutter { get; private set; } = null!;

    /// <summary>
    /// The callback runs last inside Sim.Build, when Camera and Cutter are already set, so it may
    /// use them.
    /// </summary>
    public RopeFixture(Action<RopeFixture>? build = null)
    {
        Sim.Build(s =>
        {
            var cam = s.CreateObject("Camera");
            cam.Tag = ViewCamera.MainTag;
            cam.Transform.LocalPosition = new Vector3(0, 5, 20);
            Camera = cam.AddComponent<ViewCamera>();
            var manager = s.CreateObject("Cutting");
            Cutter = manager.AddComponent<SwipeControlArj>();
            manager.AddComponent<LineDrawScript>().cam = Camera;
            build?.Invoke(this);
        });
    }

    /// <summary>A rope at <paramref name="top"/> holding a kinematic box <paramref name="length"/> below.</summary>
    public RopeScript Rope(string name, Vector3 top, float length, float resolution = 2f, bool build = true,
        SceneObject? parent = null, bool connections = false, bool playerRope = true, SceneObject? target = null)
    {
        var ropeObj = new SceneObject(name);
        if (parent is not null) ropeObj.SetParent(parent, false); else Scene.Add(ropeObj);
        ropeObj.Transform.WorldPosition = top;
        var rope = ropeObj.AddComponent<RopeScript>();
        // Nothing here adds a PhysicsBody, so this relies on RopeScript bringing one along.
        // Kinematic keeps the top of the rope in place.
        ropeObj.GetComponent<PhysicsBody>()!.IsKinematic = true;
        // When a target is passed in, length is not used: the rope's extent comes from where that
        // target stands, which is why such callers pass 0.
        if (target is null)
        {
            target = Scene.CreateObject(name + "Target");
            target.Transform.WorldPosition = top - new Vector3(0, length, 0);
            target.AddComponent<PhysicsBody>().IsKinematic = true;
            target.AddComponent<BoxVolume>().Size = new Vector3(0.5f);
        }
        // One counter per target: a second rope on the same box finds the component already there
        // and shares it.
        if (connections && target.GetComponent<MyConnections>() is null) target.AddComponent<MyConnections>();
        rope.target = target.Transform;
        rope.resolution = resolution;
        rope.ropeColRadius = 0.6f; // overlapping spheres: the rope has no gaps a ray could pass
        rope.isPlayerRope = playerRope;
        if (build) rope.BuildRope();
        return rope;
    }

    /// <summary>A hero hanging as the first child of <paramref name="holder"/>.</summary>
    public CharacterController Hero(SceneObject holder)
    {
        // The hero starts kinematic and without gravity, so a drop shows as both flags flipping.
        var hero = new SceneObject("Hero");
        hero.SetParent(holder, false);
        hero.Transform.LocalPosition = new Vector3(0, -0.6f, 0);
        var body = hero.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        hero.AddComponent<BoxVolume>().Size = new Vector3(0.4f, 0.8f, 0.4f);
        return hero.AddComponent<CharacterController>();
    }

    public Vector2 Screen(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A swipe through the given world points, one pointer sample per frame.</summary>
    public void Swipe(params Vector3[] through)
    {
        // The press lies 0.02 s ahead, a little over one frame, and times are unscaled so a swipe
        // also plays while the game is paused. For 40 points the release comes 0.02 + 40/60 = 0.69
        // s from now and the run lasts 0.77 s, leaving a few frames for the cut to take effect. A
        // single point gives a press and release with no move; at least one point is needed.
        double t = Sim.Time.UnscaledTime + 0.02;
        var pts = through.Select(Screen).ToArray();
        Sim.Script.Press(t, pts[0].X, pts[0].Y);
        for (int i = 1; i < pts.Length; i++) Sim.Script.Move(t + i / 60.0, pts[i].X, pts[i].Y);
        Sim.Script.Release(t + pts.Length / 60.0, pts[^1].X, pts[^1].Y);
        Sim.RunSeconds(pts.Length / 60.0 + 0.1);
    }

    /// <summary>
    /// Each read copies the messages so far, so a list taken earlier does not show later ones.
    /// </summary>
    public List<string> Log => Sim.LogSink.Messages.ToList();
}
