using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Ropefall.Platform.Frames;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Physics;

/// <summary>
/// The physics of one scene, on the Jitter2 engine. One fixed step, in order:
/// <list type="number">
/// <item>Transforms moved by code move their bodies; kinematic bodies follow their transforms.</item>
/// <item>Joints changed since the last step are rebuilt, from the poses the bodies have now.</item>
/// <item>The engine's pair table is shrunk to what its pairs need, when it is far bigger.</item>
/// <item>The engine steps (4 substeps, deterministic solver, one thread). Game code never runs
///   inside it: the broad-phase filter only records trigger overlaps and the contact callbacks
///   only queue.</item>
/// <item>Dynamic bodies move their transforms (parents before children).</item>
/// <item>Trigger overlaps are compared with the last step's; solid contacts are de-bounced
///   (a pair that separates for less than 0.1 s has not separated).</item>
/// <item>Contact-begin events are dispatched in the order of the colliders' creation.</item>
/// </list>
/// Layers: pairs whose layers do not collide (content/layers.json) neither touch nor trigger.
/// A trigger pair reports when at least one side has a body (kinematic included); two static
/// colliders never report. Such pairs are kept out of the engine's pair table by its tree
/// filter, so the engine never looks at them again; the broad-phase filter checks layers once
/// more, because a pair already in the table stays there until the engine prunes it.
/// </summary>
public sealed partial class PhysicsWorld : ISceneSystem, IBroadPhaseFilter
{
    /// <summary>Steps of a separated solid pair before it counts as apart (0.1 s).</summary>
    public const int SeparationSteps = 5;

    private readonly Scene _scene;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<PhysicsCollider> _statics = new();
    private readonly Dictionary<ulong, PhysicsCollider> _byShape = new();
    private readonly Dictionary<int, PhysicsCollider> _byId = new();
    private readonly List<PhysicsJoint> _joints = new();
    private readonly List<PhysicsJoint> _dirtyJoints = new();
    private HashSet<long> _triggerNow = new();
    private HashSet<long> _triggerPrev = new();
    private readonly Lock _triggerLock = new();
    private readonly List<long> _scratch = new();
    private readonly Dictionary<long, SleepingOverlap> _sleepingOverlaps = new();
    private readonly List<long> _sleepingGone = new();
    private readonly Dictionary<long, int> _solidTouch = new();
    private readonly List<(long Key, bool Begin)> _solidRaised = new();
    private readonly List<(long Key, bool Trigger)> _events = new();
    private readonly Action<Arbiter> _onBegin, _onEnd;
    private (long Key, bool Trigger)[] _batch = new (long, bool)[64];
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private int _rayMask;
    private bool _rayTriggers;
    private long _stepIndex;
    private long _engineTicks;
    private long _moveTicks;
    private int _layersVersion;
    private int _depthsAt = -1;
    private readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> _treeFilter;

    private PhysicsWorld(Scene scene)
    {
        _scene = scene;
        Layers = scene.Loop.Services.Find<ContentSceneSource>()?.Layers ?? scene.Loop.Services.Find<LayerTable>() ?? LayerTable.Standard();
        World = new World
        {
            SubstepCount = 4,
            SolverIterations = (2, 2),
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0, -9.81f, 0),
            BroadPhaseFilter = this,
        };
        _onBegin = a => _solidRaised.Add((KeyOf(a), true));
        _onEnd = a => _solidRaised.Add((KeyOf(a), false));
        _rayPre = RayPre;
        _treeFilter = KeepPairInTree;
        World.DynamicTree.Filter = _treeFilter;
        _layersVersion = Layers.Version;
    }

    /// <summary>The physics world of the scene, made on first use.</summary>
    public static PhysicsWorld For(Scene scene) => scene.GetSystem(static s => new PhysicsWorld(s));

    /// <summary>The engine world, for benchmarks and diagnostics.</summary>
    public World World { get; }

    public LayerTable Layers { get; }

    public Vector3 Gravity
    {
        get => World.Gravity.ToNumerics();
        set => World.Gravity = value.ToJitter();
    }

    public int BodyCount => _bodies.Count;

    /// <summary>Physics steps taken so far; a step's contacts are dispatched before it counts.</summary>
    public long StepCount => _stepIndex;

    /// <summary>Worlds with at least this many bodies step on the engine's worker threads. The
    /// deterministic solver gives the same result on any number of threads; below a few hundred
    /// bodies one thread is faster.</summary>
    public int ThreadedFromBodies { get; set; } = DefaultThreadedFromBodies;

    public const int DefaultThreadedFromBodies = 400;

    /// <summary>The engine's pair table is kept to the size its pairs need (see <see cref="PairTable"/>);
    /// off only to compare against the engine's own sizing.</summary>
    internal bool FitsPairTable { get; set; } = true;
    private int _pairSlots;

    /// <summary>True when the next step runs on the engine's worker threads.</summary>
    public bool StepsThreaded => _bodies.Count >= ThreadedFromBodies;

    /// <summary>Whether worlds clock the engine's own work (<see cref="EngineTime"/>,
    /// <see cref="EngineMoveTime"/>). Off in the game: only benchmarks read those clocks, and each
    /// reading costs about 30 ns, taken twice a step and twice for every body code moves.</summary>
    public static bool ClocksTheEngine { get; set; }

    /// <summary>Wall time spent inside the engine's own step since this world was made: what
    /// the engine alone costs for these bodies, against which benchmarks hold the whole game
    /// (while <see cref="ClocksTheEngine"/> is on).</summary>
    public TimeSpan EngineTime => Stopwatch.GetElapsedTime(0, _engineTicks);

    /// <summary>Wall time the engine spent putting bodies that code moved (kinematic ones, and
    /// any the game placed) at their new poses before each step: the engine's own work of
    /// re-filing them in its broad phase, which anyone driving the engine must pay too.</summary>
    public TimeSpan EngineMoveTime => Stopwatch.GetElapsedTime(0, _moveTicks);

    /// <summary>Every registered collider, for the debug view.</summary>
    public Dictionary<int, PhysicsCollider>.ValueCollection Colliders => _byId.Values;

    // ---- the step --------------------------------------------------------------------

    public void FixedStep(float dt)
    {
        if (Layers.Version != _layersVersion) RepairAfterLayerRules();
        PushTransforms();
        BuildDirtyJoints();
        _triggerNow.Clear();
        _solidRaised.Clear();
        if (FitsPairTable) PairTable.Fit(World.DynamicTree, ref _pairSlots);
        if (ClocksTheEngine)
        {
            long t0 = Stopwatch.GetTimestamp();
            World.Step(dt, StepsThreaded);
            _engineTicks += Stopwatch.GetTimestamp() - t0;
        }
        else
        {
            World.Step(dt, StepsThreaded);
        }
        PullTransforms();
        ResolveTriggers();
        ResolveSolids();
        Dispatch();
        _stepIndex++;
    }

    /// <summary>Steps the engine alone, with no sync and no events (for measuring our overhead).</summary>
    public void StepEngineOnly(float dt)
    {
        _triggerNow.Clear();
        _solidRaised.Clear();
        if (FitsPairTable) PairTable.Fit(World.DynamicTree, ref _pairSlots);
        World.Step(dt, StepsThreaded);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // What is still registered (an object moved to the kept scene keeps its components on)
        // lets go of its engine handles: they point into the buffers given back below.
        foreach (var b in _bodies) (b.Native, b.World) = (null, null);
        foreach (var c in _byId.Values)
        {
            (c.World, c.AttachedBody, c.OwnStaticBody) = (null, null, null);
            c.Shapes.Clear();
        }
        foreach (var j in _joints)
        {
            j.Constraints.Clear();
            j.World = null;
        }
        // NOTE: the engine's buffers go back now, not when a finalizer gets to them: the next
        // scene's engine world reuses that memory instead of faulting in fresh pages, which made
        // the first frame after a Retry 0.7 ms slower. The world is not emptied first: taking
        // its bodies out one by one (islands split, the tree rebalanced) was most of a scene's
        // unload, and nothing uses the world or its bodies once disposed (handles let go above).
        World.Dispose();
        _bodies.Clear();
        _statics.Clear();
        _joints.Clear();
        _dirtyJoints.Clear();
        _byShape.Clear();
        _byId.Clear();
        ForgetFew();
        _sleepingOverlaps.Clear();
    }

    private bool _disposed;

    /// <summary>The world rotation of the last parent asked about: the bodies of a rope are
    /// siblings, and each would otherwise walk the same chain of parents again.</summary>
    private struct ParentRotation
    {
        private SceneTransform? _parent;
        private Quaternion _rotation;

        public Quaternion Of(SceneTransform? parent)
        {
            if (parent is null) return Quaternion.Identity;
            if (parent != _parent)
            {
                _parent = parent;
                _rotation = parent.WorldRotation;
            }
            return _rotation;
        }
    }

    private void PushTransforms()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var rb = b.Native!;
            var t = b.Transform;
            var pos = t.WorldPosition;
            var rot = t.WorldRotation;
            if (b.IsKinematic)
            {
                if (pos != rb.Position.ToNumerics() || rot != rb.Orientation.ToNumerics()) Move(rb, pos, rot);
            }
            else if (pos != b.LastPosition || rot != b.LastRotation)
            {
                Move(rb, pos, rot);
            }
            b.ApplyPendingVelocities();
        }
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            var t = c.Transform;
            var pos = t.WorldPosition;
            var rot = t.WorldRotation;
            if (pos == c.StaticPosition && rot == c.StaticRotation) continue;
            c.StaticPosition = pos;
            c.StaticRotation = rot;
            Move(c.OwnStaticBody!, pos, rot, wake: false);
        }
    }

    /// <summary>A body code moved is put at its pose and woken, a static one only put (timed as
    /// the engine's work).</summary>
    private void Move(RigidBody rb, Vector3 pos, Quaternion rot, bool wake = true)
    {
        long t0 = ClocksTheEngine ? Stopwatch.GetTimestamp() : 0;
        Place(rb, pos, rot);
        if (wake) rb.SetActivationState(true);
        if (ClocksTheEngine) _moveTicks += Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>
    /// Puts a body at a pose. Each of the engine's pose setters re-files the body's shapes in
    /// its broad phase (a tree update per shape, with the pairs it finds); the position goes
    /// straight into the body's data and the orientation's setter then files them once, at the
    /// final pose. The body ends in the same state as after setting both.
    /// </summary>
    private static void Place(RigidBody rb, Vector3 position, Quaternion rotation)
    {
        rb.Data.Position = position.ToJitter();
        rb.Orientation = rotation.ToJitter();
    }

    private void PullTransforms()
    {
        // Bodies are added in depth order and removing one keeps the order, so depths only need
        // working out again after some object changed its parent.
        if (_depthsAt != SceneObject.ParentChanges)
        {
            _depthsAt = SceneObject.ParentChanges;
            bool sorted = true;
            for (int i = 0; i < _bodies.Count; i++)
            {
                var b = _bodies[i];
                b.Depth = DepthOf(b.Object);
                if (i > 0 && b.Depth < _bodies[i - 1].Depth) sorted = false;
            }
            if (!sorted) InsertionSortByDepth();
        }
        // Parents come before their children, so a parent's pose is final by the time its first
        // child asks for it, and stays so for the rest of the pass.
        var parents = new ParentRotation();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var rb = b.Native!;
            if (b.IsKinematic) continue;
            var t = b.Transform;
            var position = rb.Position.ToNumerics();
            var orientation = rb.Orientation.ToNumerics();
            // Neither the engine's pose nor the transform or any parent changed since the last
            // write (its world pose is still the one kept then): writing again would give the
            // same floats. Sleeping bodies under a parent that moved are written, so the parent
            // does not carry them along.
            if (t.WorldPoseKnown && FloatBits.Same(position, b.PulledPosition) && FloatBits.Same(orientation, b.PulledOrientation)) continue;
            var parent = t.Parent;
            // Its parents are final by now, so its world pose is too: kept as it is written.
            t.SetWorldPoseAndKeep(position, orientation, parent, parents.Of(parent));
            b.PulledPosition = position;
            b.PulledOrientation = orientation;
        }
        // The rest may have been carried along by a parent written above (for those written,
        // this reads back what was kept).
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            b.LastPosition = b.Transform.WorldPosition;
            b.LastRotation = b.Transform.WorldRotation;
        }
    }

    private void InsertionSortByDepth()
    {
        for (int i = 1; i < _bodies.Count; i++)
        {
            var x = _bodies[i];
            int j = i - 1;
            while (j >= 0 && _bodies[j].Depth > x.Depth)
            {
                _bodies[j + 1] = _bodies[j];
                j--;
            }
            _bodies[j + 1] = x;
        }
    }

    private static int DepthOf(SceneObject o)
    {
        int d = 0;
        for (var p = o.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    // ---- contacts --------------------------------------------------------------------

    /// <summary>
    /// The engine's tree filter: decides once, when two proxies' boxes first overlap, whether the
    /// pair enters the engine's pair table at all. Pairs that can never touch or trigger stay out
    /// (same collider, layers that never collide, two static colliders); trigger pairs go in, so
    /// that the broad-phase filter still records their overlaps every step. It runs when a shape
    /// enters the tree and inside the engine's step (on worker threads too): it only reads.
    /// </summary>
    private bool KeepPairInTree(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (!World.DefaultDynamicTreeFilter(proxyA, proxyB)) return false;
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        if (!_byShape.TryGetValue(sa.ShapeId, out var a) || !_byShape.TryGetValue(sb.ShapeId, out var b)) return true;
        if (a == b) return false;
        if (!Layers.Collide(a.Object.Layer, b.Object.Layer)) return false;
        return sa.RigidBody.MotionType != MotionType.Static || sb.RigidBody.MotionType != MotionType.Static;
    }

    /// <summary>An object's layer changed: pairs its colliders' shapes were kept out of may now
    /// belong in the table. Re-querying the tree finds them; pairs that no longer collide are
    /// rejected by the broad-phase filter until the engine prunes them.</summary>
    internal void LayerChanged(PhysicsCollider c)
    {
        if (c.World != this) return;
        ForgetFew();
        // Every shape in the list is in the tree: shapes leave the list when they leave the world.
        foreach (var shape in c.Shapes) World.DynamicTree.Update(shape);
    }

    /// <summary>The layer table itself changed: the engine rebuilds its pair table through the filter.</summary>
    private void RepairAfterLayerRules()
    {
        _layersVersion = Layers.Version;
        World.DynamicTree.Filter = _treeFilter;
    }

    /// <summary>Runs inside the engine's step, on worker threads when the step is threaded:
    /// records trigger overlaps, never calls game code. The contact callbacks run on the
    /// stepping thread.</summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        if (!_byShape.TryGetValue(sa.ShapeId, out var a) || !_byShape.TryGetValue(sb.ShapeId, out var b)) return true;
        if (a == b) return false;
        if (!Layers.Collide(a.Object.Layer, b.Object.Layer)) return false;
        if (!a.IsTrigger && !b.IsTrigger) return true;
        var ra = sa.RigidBody;
        var rb = sb.RigidBody;
        if (ra.MotionType == MotionType.Static && rb.MotionType == MotionType.Static) return false;
        if (Overlaps(sa, sb)) lock (_triggerLock) _triggerNow.Add(PairKey(a.Id, b.Id));
        return false;
    }

    private static bool Overlaps(RigidBodyShape sa, RigidBodyShape sb)
    {
        var ra = sa.RigidBody;
        var rb = sb.RigidBody;
        var oa = ra.Orientation;
        var ob = rb.Orientation;
        var pa = ra.Position;
        var pb = rb.Position;
        return NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb);
    }

    private void ResolveTriggers()
    {
        // A pair the engine did not look at because both sides sleep is tested again, not lost.
        foreach (var key in _triggerPrev)
        {
            if (_triggerNow.Contains(key)) continue;
            if (StillOverlappingWhileAsleep(key)) _triggerNow.Add(key);
        }
        foreach (var key in _triggerNow)
            if (!_triggerPrev.Contains(key)) _events.Add((key, true));
        (_triggerPrev, _triggerNow) = (_triggerNow, _triggerPrev);
        // What was seen of pairs no longer overlapping is dropped, now and then, not every step.
        if (_sleepingOverlaps.Count > 2 * _triggerPrev.Count + 16) ForgetSleepingOverlapsGone();
    }

    private void ForgetSleepingOverlapsGone()
    {
        _sleepingGone.Clear();
        foreach (var key in _sleepingOverlaps.Keys)
            if (!_triggerPrev.Contains(key)) _sleepingGone.Add(key);
        foreach (var key in _sleepingGone) _sleepingOverlaps.Remove(key);
    }

    private bool StillOverlappingWhileAsleep(long key)
    {
        if (!_byId.TryGetValue((int)(key >> 32), out var a) || !_byId.TryGetValue((int)key, out var b)) return false;
        if (a.Shapes.Count == 0 || b.Shapes.Count == 0) return false;
        var ra = a.Shapes[0].RigidBody;
        var rb = b.Shapes[0].RigidBody;
        if ((ra.IsActive && ra.MotionType != MotionType.Static) || (rb.IsActive && rb.MotionType != MotionType.Static)) return false;
        // The answer depends only on the shapes and the two poses: while those are the same bits
        // as at the last test (nothing asleep or static moves unless code moves it), it is the same.
        ref var seen = ref CollectionsMarshal.GetValueRefOrAddDefault(_sleepingOverlaps, key, out bool known);
        if (known && seen.Matches(a, b, ra, rb)) return seen.Result;
        seen = new SleepingOverlap(a, b, ra, rb, AnyOverlap(a, b));
        return seen.Result;
    }

    private static bool AnyOverlap(PhysicsCollider a, PhysicsCollider b)
    {
        foreach (var sa in a.Shapes)
            foreach (var sb in b.Shapes)
                if (Overlaps(sa, sb)) return true;
        return false;
    }

    /// <summary>What the last overlap test of a sleeping pair saw. A collider's shapes are all
    /// made anew when it is attached again, so its first shape and their count tell its set.</summary>
    private readonly struct SleepingOverlap(PhysicsCollider a, PhysicsCollider b, RigidBody ra, RigidBody rb, bool result)
    {
        private readonly RigidBodyShape _firstA = a.Shapes[0], _firstB = b.Shapes[0];
        private readonly int _countA = a.Shapes.Count, _countB = b.Shapes.Count;
        private readonly Vector3 _positionA = ra.Position.ToNumerics(), _positionB = rb.Position.ToNumerics();
        private readonly Quaternion _orientationA = ra.Orientation.ToNumerics(), _orientationB = rb.Orientation.ToNumerics();
        public bool Result { get; } = result;

        public bool Matches(PhysicsCollider a, PhysicsCollider b, RigidBody ra, RigidBody rb) =>
            _firstA == a.Shapes[0] && _firstB == b.Shapes[0] && _countA == a.Shapes.Count && _countB == b.Shapes.Count &&
            FloatBits.Same(_positionA, ra.Position.ToNumerics()) && FloatBits.Same(_positionB, rb.Position.ToNumerics()) &&
            FloatBits.Same(_orientationA, ra.Orientation.ToNumerics()) && FloatBits.Same(_orientationB, rb.Orientation.ToNumerics());
    }

    private void ResolveSolids()
    {
        foreach (var (key, begin) in _solidRaised)
        {
            if (begin)
            {
                if (!_solidTouch.TryGetValue(key, out _)) _events.Add((key, false));
                _solidTouch[key] = -1;
            }
            else if (_solidTouch.TryGetValue(key, out var v) && v < 0)
            {
                _solidTouch[key] = (int)(_stepIndex & int.MaxValue);
            }
        }
        if (_solidTouch.Count == 0) return;
        _scratch.Clear();
        foreach (var (key, ended) in _solidTouch)
            if (ended >= 0 && (int)(_stepIndex & int.MaxValue) - ended >= SeparationSteps) _scratch.Add(key);
        foreach (var key in _scratch) _solidTouch.Remove(key);
    }

    private long KeyOf(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var k = data.Key;
        if (!_byShape.TryGetValue(k.Key1, out var a) || !_byShape.TryGetValue(k.Key2, out var b)) return 0;
        return PairKey(a.Id, b.Id);
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void Dispatch()
    {
        if (_events.Count == 0) return;
        _events.Sort(static (x, y) => x.Key != y.Key ? x.Key.CompareTo(y.Key) : x.Trigger.CompareTo(y.Trigger));
        // Copy out: a handler may add or remove colliders, which must not disturb this list.
        var count = _events.Count;
        if (_batch.Length < count) _batch = new (long, bool)[Math.Max(count, _batch.Length * 2)];
        var batch = _batch;
        for (int i = 0; i < count; i++) batch[i] = _events[i];
        _events.Clear();
        for (int n = 0; n < count; n++)
        {
            var (key, trigger) = batch[n];
            if (key == 0) continue;
            if (!_byId.TryGetValue((int)(key >> 32), out var a) || !_byId.TryGetValue((int)key, out var b)) continue;
            var point = (CenterOf(a) + CenterOf(b)) * 0.5f;
            Deliver(a, b, trigger, point);
            if (a.World == this && b.World == this) Deliver(b, a, trigger, point);
        }
    }

    private static Vector3 CenterOf(PhysicsCollider c)
    {
        if (c.Shapes.Count == 0) return c.Transform.WorldPosition;
        var box = c.Shapes[0].WorldBoundingBox;
        return ((box.Min + box.Max) * 0.5f).ToNumerics();
    }

    private void Deliver(PhysicsCollider own, PhysicsCollider other, bool trigger, Vector3 point)
    {
        var normal = CenterOf(own) - CenterOf(other);
        normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var contact = new Contact { Own = own, Other = other, IsTrigger = trigger, Point = point, Normal = normal };
        var hook = trigger ? HookFlags.TriggerContact : HookFlags.SolidContact;
        _scene.Loop.CallOn(own.Object, hook, contact);
        var bodyObject = own.AttachedBody?.Object;
        if (bodyObject is not null && bodyObject != own.Object) _scene.Loop.CallOn(bodyObject, hook, contact);
    }

    private void ForgetPairsOf(PhysicsCollider c)
    {
        _scratch.Clear();
        foreach (var k in _triggerPrev) if (Involves(k, c.Id)) _scratch.Add(k);
        foreach (var k in _scratch) _triggerPrev.Remove(k);
        _scratch.Clear();
        foreach (var k in _solidTouch.Keys) if (Involves(k, c.Id)) _scratch.Add(k);
        foreach (var k in _scratch) _solidTouch.Remove(k);
    }

    private static bool Involves(long key, int id) => (int)(key >> 32) == id || (int)key == id;
}
