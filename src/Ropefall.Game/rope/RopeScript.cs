using System.Numerics;
using Ropefall.Game.props;
using Ropefall.Platform.Input;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.rope;

/// <summary>
/// A rope of jointed segments from this object to <see cref="target"/>: joint objects
/// "Joint_1".."Joint_(segments-1)" (trigger spheres on layer 11, tagged "mrope", each tied to
/// the body above by a limited ball joint), drawn every frame as a line strip through the rope
/// object, the joints and the target. <see cref="onBreak"/> cuts it.
/// </summary>
[Needs(typeof(LineStrip))]
[Needs(typeof(PhysicsBody))]
public sealed class RopeScript : Behaviour
{
    public const string JointPrefix = "Joint_";
    public const string JointTag = "mrope";
    public const int JointLayer = 11;
    /// <summary>The most points (jointed bodies) one rope may have.</summary>
    public const int MaxPoints = 1000;

    public SceneTransform? target;
    [ValueRange(0, 100, AboveMin = true)]
    public float resolution = 1f;
    [ValueRange(0, 1_000)]
    public float ropeDrag = 0.1f;
    [ValueRange(0, 10_000, AboveMin = true)]
    public float ropeMass = 0.1f;
    public bool Iskinmatic;
    [ValueRange(0, 100, AboveMin = true)]
    public float ropeColRadius = 0.5f;
    public List<Vector3> segmentPos = new();
    public List<SceneObject?> joints = new();
    public LineStrip? line;
    public int segments;
    public bool rope;
    public Vector3 swingAxis = new(1, 1, 1);
    public float lowTwistLimit = -100f;
    public float highTwistLimit = 100f;
    public float swing1Limit = 20f;
    public bool DrawRopeOnStart;
    [ValueRange(0, 10_000, AboveMin = true)]
    public float masss = 1f;
    public bool isPlayerRope;
    public SceneObject? ChildObj;
    public SceneObject? NextObject;
    public List<SceneObject?> myobjj = [null, null, null, null, null];
    public LineStrip? mLIneRndr;

    /// <summary>The rope still holds the target it was built to. Its first cut lets that go; later
    /// cuts only shorten the stub, whose <see cref="target"/> is then one of its own joints.</summary>
    public bool HoldsTarget { get; private set; }

    protected override void OnCreated()
    {
        if (ChildObj is not null)
        {
            ChildObj.SetParent(Object.Parent, keepWorldPlacement: true);
            ChildObj.SetActive(true);
        }
    }

    protected override void OnFirstFrame()
    {
        if (DrawRopeOnStart) BuildRope();
    }

    /// <summary>Debug keys: "d" tears the rope down, "r" builds it again (both in one frame: at once).
    /// Only in the rope playground or with the debug switch: in a level "d" would leave the hero
    /// hanging from nothing and "R" is Retry.</summary>
    protected override void OnFrame()
    {
        if (!GameSession.DebugKeys && Scene.Name != GameSession.PlaygroundScene) return;
        if (rope && Input.GetKeyDown(Key.D)) DestroyRope();
        if (!rope && Input.GetKeyDown(Key.R)) BuildRope();
    }

    protected override void OnAfterFrame() => DrawRope();

    /// <summary>Writes the line strip's points: the rope object, the joints, the target last.</summary>
    public void DrawRope()
    {
        if (!rope || line is null) return;
        RopeLine.Draw(line, segments, Transform, joints, target);
    }

    /// <summary>Builds the joints from this object to the target and ties the target to the last one.</summary>
    public void BuildRope()
    {
        line = Object.GetComponent<LineStrip>();
        if (target is null)
        {
            Log.Error($"rope '{Object.Name}' has no target; not built");
            return;
        }
        var p0 = Transform.WorldPosition;
        var pt = target.WorldPosition;
        float distance = Vector3.Distance(p0, pt);
        int count = (int)(distance * resolution);
        if (count < 2)
        {
            // A rope needs a joint for the target to hang from: with fewer than two points there is none.
            Log.Error($"rope '{Object.Name}' not built: distance {distance:0.###} × resolution {resolution} gives {count} point(s), a rope needs 2");
            return;
        }
        if (count > MaxPoints)
        {
            // Each point is a jointed body: a rope of millions of them never finishes building.
            Log.Error($"rope '{Object.Name}' not built: distance {distance:0.###} × resolution {resolution} gives {count} points, at most {MaxPoints}");
            return;
        }
        segments = count;
        if (line is not null) line.PointCount = segments;
        segmentPos = new List<Vector3>(new Vector3[segments]);
        joints = new List<SceneObject?>(new SceneObject?[segments]);
        segmentPos[0] = p0;
        segmentPos[segments - 1] = pt;
        for (int n = 1; n <= segments - 1; n++)
        {
            segmentPos[n] = p0 + (pt - p0) / (segments - 1) * n;
            AddJointPhysics(n);
        }
        var tie = AddLimitedJoint(target.Object);
        tie.ConnectedBody = joints[^1]!.GetComponent<PhysicsBody>();
        if (target.Object.GetComponent<MyConnections>() is { } connections) connections.M_joints++;
        if (target.Object.GetComponent<PhysicsBody>() is { } targetBody) targetBody.Mass = masss;
        rope = true;
        HoldsTarget = true;
    }

    /// <summary>Creates joint object <paramref name="n"/>: a trigger sphere with a body and a limited
    /// ball joint, connected only after it stands at its place. The object is put together switched
    /// off, so the engine gets its body and sphere once, finished and at their place. Built switched
    /// on, every link began as a default solid sphere at the world's origin, on the default layer,
    /// rebuilt by each setting below and moved to its place only by the next step; with a level's
    /// links all meeting there, the engine stepped a tenth slower for the rest of the level.</summary>
    public void AddJointPhysics(int n)
    {
        // Switched off and given its components before it joins the scene: made at the roots, it
        // was switched on there and off again, and each component told the scene of a change.
        // Components made here directly: new T() in a generic method goes through the runtime's activator.
        var joint = new SceneObject(JointPrefix + n);
        joints[n] = joint;
        joint.SetActive(false);
        var body = new PhysicsBody();
        joint.AddComponent(body);
        var sphere = new SphereVolume();
        joint.AddComponent(sphere);
        var ball = AddLimitedJoint(joint);
        joint.SetParent(Object, keepWorldPlacement: true);
        joint.Transform.WorldPosition = segmentPos[n];
        body.Drag = ropeDrag;
        body.Mass = ropeMass;
        body.IsKinematic = Iskinmatic;
        sphere.Radius = ropeColRadius;
        sphere.IsTrigger = true;
        joint.Layer = JointLayer;
        joint.Tag = JointTag;
        joint.SetActive(true);
        ball.ConnectedBody = n == 1 ? Object.GetComponent<PhysicsBody>() : joints[n - 1]!.GetComponent<PhysicsBody>();
    }

    /// <summary>A ball joint with this rope's swing and twist limits.</summary>
    private LimitedBallJoint AddLimitedJoint(SceneObject on)
    {
        var ball = new LimitedBallJoint();
        on.AddComponent(ball);
        ball.SwingAxis = swingAxis;
        ball.LowTwistLimit = lowTwistLimit;
        ball.HighTwistLimit = highTwistLimit;
        ball.Swing1Limit = swing1Limit;
        return ball;
    }

    /// <summary>Debug teardown: the joints in slots 1 to L−2 go; the last one, which the target
    /// hangs from, stays, and so does the target's ball joint.</summary>
    public void DestroyRope()
    {
        rope = false;
        HoldsTarget = false;
        for (int i = 1; i <= joints.Count - 2; i++)
            if (joints[i] is { } j) Destroy(j);
        segmentPos = new List<Vector3>();
        joints = new List<SceneObject?>();
        segments = 0;
    }

    /// <summary>Cuts the rope at <paramref name="ChildObj"/>, a joint that is a child of this rope object.</summary>
    public void onBreak(SceneObject ChildObj)
    {
        var tgt = target!;
        HoldsTarget = false;
        Log.Info($"{tgt.Object.Name} child {ChildObj.SiblingIndex}");
        var parent = Object.Parent;
        if (parent is not null && parent.Name.Contains("slider", StringComparison.Ordinal))
            tgt.Object.SetParent(parent.Parent, keepWorldPlacement: true);
        if (tgt.Object.GetComponent<HangingPlatform>() is { } platform)
        {
            // A diagnostic line of the game's log, at error level by design; nothing reads it.
            Log.Error("hanging platrorm");
            platform.SetHanging();
        }
        if (tgt.Object.GetComponent<waterBUcketHandler>() is { } bucket) bucket.EnableBucket();
        if (tgt.Object.Parent?.GetComponent<PhysicsBody>() is { } parentBody) parentBody.IsKinematic = false;

        int s = ChildObj.SiblingIndex;
        // NOTE: a cut at the rope's current end joint (s = segments − 1) moves nothing below it;
        // the count is clamped so that the holder stays empty instead of failing.
        int below = Math.Max(0, segments - s - 2);
        myobjj = new List<SceneObject?>(below);
        for (int j = 0; j < below; j++) myobjj.Add(Object.GetChild(s + 1 + j));
        var holder = Scene.CreateObject("RopePiece");
        holder.SetParent(tgt.Object, keepWorldPlacement: false);
        holder.Transform.LocalPosition = Vector3.Zero;
        foreach (var piece in myobjj) piece!.SetParent(holder, keepWorldPlacement: true);
        // NOTE: random play has reached a cut whose joint above is no longer among the rope's
        // children; the rope then keeps its target rather than failing the frame.
        if (s > 0 && s - 1 < Object.ChildCount) target = Object.GetChild(s - 1).Transform;
        segments = ChildObj.SiblingIndex;
        if (line is not null) line.PointCount = segments;
        if (holder.ChildCount >= 1)
        {
            NextObject = holder.GetChild(0);
            var child = NextObject.AddComponent<ChildRopeRender>();
            child.BuildChildRope(line?.Material ?? new Material());
        }
        Destroy(ChildObj);
    }

    /// <summary>Hides the line strip for a moment; the next drawing step shows it again.</summary>
    [Operation]
    public void aftdely()
    {
        mLIneRndr = Object.GetComponent<LineStrip>();
        var d = mLIneRndr?.ToString() ?? "no line";
        Log.Info(d + "  :: " + d);
        if (mLIneRndr is not null) mLIneRndr.Enabled = false;
    }
}
