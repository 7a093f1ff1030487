using System.Numerics;
using Ropefall.Platform.Input;
using Ropefall.Platform.Log;
using Ropefall.Platform.Preferences;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Frames;

/// <summary>
/// The engine's frame loop: holds time, the active scene, the kept scene, input, log,
/// preferences, random numbers and services, and runs one frame per <see cref="RunFrame"/>.
/// </summary>
public sealed class GameLoop
{
    private readonly List<Behaviour> _firstFrameQueue = new();
    private readonly List<Behaviour> _firstFrameWork = new();
    private readonly CallList _frameCalls = new(), _timerCalls = new(), _afterFrameCalls = new();
    // The scenes and their join versions when the tree was last walked for the three lists.
    private Scene? _walkedKept, _walkedActive;
    private int _walkedKeptJoins, _walkedActiveJoins;

    /// <summary>Whom one hook phase calls, and the scenes' structure versions it is exact for.</summary>
    private sealed class CallList
    {
        public readonly List<Behaviour> List = new();
        public int KeptVersion, ActiveVersion;

        public void Stamp(Scene kept, Scene active) => (KeptVersion, ActiveVersion) = (kept.StructureVersion, active.StructureVersion);
    }
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Behaviour> _destroyComponents = new();
    private readonly Dictionary<Type, object> _states = new();

    [ThreadStatic] private static GameLoop? _current;

    public GameLoop(GameLoopOptions? options = null)
    {
        options ??= new GameLoopOptions();
        Log = options.Log ?? new GameLog();
        Preferences = options.Preferences ?? new MemoryPreferences();
        Random = new GameRandom(options.Seed);
        Input = new InputState(options.Input ?? new NoInput());
        Services = options.Services ?? new ServiceHub();
        Scheduler = new Scheduler(this);
        Scenes = new SceneLoader(this, options.Scenes ?? new CodeSceneSource(), options.BuildList ?? []);
        KeptScene = new Scene(this, "KeepAcrossLoads", -1);
        ActiveScene = new Scene(this, "Empty", -1);
        MakeCurrent();
    }

    /// <summary>
    /// The loop that last ran on this thread: made here, or last began a frame or a load here.
    /// Game code that reaches shared slots statically reads them from this loop's
    /// <see cref="StateOf{T}"/>, so two loops (two tests at once) never share one.
    /// </summary>
    public static GameLoop? Current => _current;

    /// <summary>Makes this the <see cref="Current"/> loop of the calling thread; frames and loads do it themselves.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>The state of type <typeparamref name="T"/> that belongs to this loop, made on first use.</summary>
    public T StateOf<T>() where T : class, new()
    {
        if (_states.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        _states.Add(typeof(T), made);
        return made;
    }

    public GameTime Time { get; } = new();
    public GameLog Log { get; }
    public IPreferences Preferences { get; }
    public GameRandom Random { get; }
    public InputState Input { get; }
    public ServiceHub Services { get; }
    public Scheduler Scheduler { get; }
    public SceneLoader Scenes { get; }

    /// <summary>The scene being played.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Objects kept across scene loads live here.</summary>
    public Scene KeptScene { get; }

    /// <summary>The phase being run, for diagnostics and assertions.</summary>
    public FramePhase Phase { get; private set; } = FramePhase.EndOfFrame;

    /// <summary>Raised in the Draw phase; the desktop renders here.</summary>
    public event Action<GameLoop>? Drawing;

    /// <summary>Raised after each phase of each frame with the phase just run (profiling).</summary>
    public event Action<FramePhase>? PhaseEnded;

    /// <summary>Raised when a new scene has become active.</summary>
    public event Action<Scene>? SceneChanged;

    /// <summary>
    /// Runs one frame of <paramref name="realDelta"/> seconds (clamped to 0.1 s and scaled by
    /// the time scale). The phases, in order:
    /// <list type="number">
    /// <item>Commit: components created since the last frame get their first-frame call, in creation order.</item>
    /// <item>FixedSteps: while the accumulator holds 0.02 s, one step of every scene system (physics,
    ///   fluid); contact events are dispatched after each step, never inside it.</item>
    /// <item>Input: the device is sampled; pointer events on colliders follow.</item>
    /// <item>Frame: every active, enabled, started component with a frame hook, in tree pre-order
    ///   (kept objects first, then the active scene).</item>
    /// <item>Timers: due delayed calls, resumed routines, then tweens, path movers and animators.</item>
    /// <item>AfterFrame: the after-frame hook, in tree pre-order.</item>
    /// <item>Draw: the <see cref="Drawing"/> event (desktop only).</item>
    /// <item>EndOfFrame: end-of-frame waits resume, destroyed objects go, a requested scene load happens.</item>
    /// </list>
    /// Structural changes made during a phase never break its iteration: each phase walks a
    /// snapshot of the components it calls, taken when the phase begins, and skips those that
    /// were disabled or destroyed since. Components added during a phase are first called in
    /// the next frame.
    /// </summary>
    public void RunFrame(float realDelta)
    {
        MakeCurrent();
        Time.BeginFrame(realDelta);
        Log.Frame = Time.FrameCount;
        Run(FramePhase.Commit);
        Run(FramePhase.FixedSteps);
        Run(FramePhase.Input);
        Run(FramePhase.Frame);
        Run(FramePhase.Timers);
        Run(FramePhase.AfterFrame);
        Run(FramePhase.Draw);
        Run(FramePhase.EndOfFrame);
    }

    private void Run(FramePhase phase)
    {
        Phase = phase;
        switch (phase)
        {
            case FramePhase.Commit: Commit(); break;
            case FramePhase.FixedSteps: FixedSteps(); break;
            case FramePhase.Input: SampleInput(); break;
            case FramePhase.Frame: CallHook(HookFlags.Frame); break;
            case FramePhase.Timers: Timers(); break;
            case FramePhase.AfterFrame: CallHook(HookFlags.AfterFrame); break;
            case FramePhase.Draw: Drawing?.Invoke(this); break;
            case FramePhase.EndOfFrame: EndOfFrame(); break;
        }
        PhaseEnded?.Invoke(phase);
    }

    private void Commit()
    {
        if (_firstFrameQueue.Count == 0) return;
        _firstFrameWork.Clear();
        _firstFrameWork.AddRange(_firstFrameQueue);
        _firstFrameQueue.Clear();
        foreach (var c in _firstFrameWork)
        {
            c.StartQueued = false;
            if (c.IsStarted || c.IsDestroyed) continue;
            // A component disabled before its turn is queued again when it is enabled.
            if (!c.IsActiveAndEnabled) continue;
            c.IsStarted = true;
            c.Object?.StructureChanged();
            SafeHook(c, static b => b.OnFirstFrame());
        }
    }

    private void FixedSteps()
    {
        int steps = 0;
        while (Time.Accumulator >= GameTime.FixedDeltaTime - 1e-6f)
        {
            Time.Accumulator -= GameTime.FixedDeltaTime;
            if (++steps > 8)
            {
                // Far behind (a huge time scale): drop the rest rather than spiral.
                Time.Accumulator = 0;
                break;
            }
            StepSystems(KeptScene);
            StepSystems(ActiveScene);
        }
    }

    private static void StepSystems(Scene scene)
    {
        var systems = scene.SteppedSystems;
        int count = systems.Count;
        for (int i = 0; i < count && i < systems.Count; i++) systems[i].FixedStep(GameTime.FixedDeltaTime);
    }

    /// <summary>Systems added while this runs wait for the next phase.</summary>
    private static void AfterInput(Scene scene)
    {
        var systems = scene.AfterInputSystems;
        int count = systems.Count;
        for (int i = 0; i < count && i < systems.Count; i++) systems[i].AfterInput();
    }

    /// <summary>Systems added while this runs wait for the next frame.</summary>
    private static void EndOfFrame(Scene scene)
    {
        var systems = scene.EndOfFrameSystems;
        int count = systems.Count;
        for (int i = 0; i < count && i < systems.Count; i++) systems[i].EndOfFrame();
    }

    private void SampleInput()
    {
        Input.BeginFrame(Time.UnscaledTime);
        // Every scene has pointer events; made here so that no other system has to know of them.
        PointerEvents.For(KeptScene);
        PointerEvents.For(ActiveScene);
        Input.EndSampling(Services.Find<IInputCapture>()?.TakesInput(Input) == true);
        AfterInput(KeptScene);
        AfterInput(ActiveScene);
    }

    private void Timers()
    {
        Scheduler.RunTimers();
        CallHook(HookFlags.Timers);
    }

    private void EndOfFrame()
    {
        Scheduler.RunEndOfFrame();
        ProcessDestroyQueue();
        EndOfFrame(KeptScene);
        EndOfFrame(ActiveScene);
        Scenes.EndOfFrame();
    }

    /// <summary>Calls one hook on the snapshot of components that have it. The snapshot is
    /// exactly what a walk of the tree would collect when the phase begins, but the tree is
    /// walked (for all three hooks at once) only when something may have joined or moved since
    /// the last walk; when things only went, those no longer called are dropped from the list.</summary>
    private void CallHook(HookFlags hook)
    {
        var cache = hook switch
        {
            HookFlags.Frame => _frameCalls,
            HookFlags.Timers => _timerCalls,
            _ => _afterFrameCalls,
        };
        var kept = KeptScene;
        var active = ActiveScene;
        if (kept != _walkedKept || active != _walkedActive || kept.JoinVersion != _walkedKeptJoins || active.JoinVersion != _walkedActiveJoins)
            WalkForCalls(kept, active);
        else if (cache.KeptVersion != kept.StructureVersion || cache.ActiveVersion != active.StructureVersion)
            DropUncalled(cache, kept, active);
        var list = cache.List;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsStarted || !c.IsActiveAndEnabled) continue;
            Call(c, hook);
        }
    }

    private void WalkForCalls(Scene kept, Scene active)
    {
        _frameCalls.List.Clear();
        _timerCalls.List.Clear();
        _afterFrameCalls.List.Clear();
        Collect(kept);
        Collect(active);
        _frameCalls.Stamp(kept, active);
        _timerCalls.Stamp(kept, active);
        _afterFrameCalls.Stamp(kept, active);
        (_walkedKept, _walkedActive) = (kept, active);
        (_walkedKeptJoins, _walkedActiveJoins) = (kept.JoinVersion, active.JoinVersion);
    }

    /// <summary>In place and in order: keeps those a walk would still find (started, enabled, on
    /// an active object of one of the two scenes).</summary>
    private static void DropUncalled(CallList cache, Scene kept, Scene active)
    {
        var list = cache.List;
        int keep = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var o = c.Object;
            if (c.IsStarted && c.Enabled && !c.IsDestroyed && o.ActiveInHierarchy && (o.Scene == kept || o.Scene == active))
                list[keep++] = c;
        }
        list.RemoveRange(keep, list.Count - keep);
        cache.Stamp(kept, active);
    }

    /// <summary>Calls one per-frame, contact or pointer hook of a component, logging instead of
    /// crashing when it throws; <paramref name="contact"/> is for the contact hooks.</summary>
    internal void Call(Behaviour c, HookFlags hook, in Physics.Contact contact = default)
    {
        try { c.Invoke(hook, contact); }
        catch (Exception e) { ReportHookFailure(c, e); }
    }

    /// <summary>Calls one hook on every created, active and enabled component of <paramref name="target"/>
    /// that has it (contact and pointer events).</summary>
    internal void CallOn(SceneObject target, HookFlags hook, in Physics.Contact contact = default)
    {
        if (!target.ActiveInHierarchy) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Hooks & hook) == 0 || !c.IsActiveAndEnabled || !c.IsCreated) continue;
            Call(c, hook, contact);
        }
    }

    private void Collect(Scene scene)
    {
        var roots = scene.RootList;
        for (int i = 0; i < roots.Count; i++) CollectFrom(roots[i]);
    }

    /// <summary>Collects from the subtree; true when nothing active in it has a hook of the three
    /// (enabled and started or not), which marks it to be passed by until that may change.</summary>
    private bool CollectFrom(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.NoCallsBelow) return true;
        bool none = true;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            var hooks = c.Hooks;
            if ((hooks & (HookFlags.Frame | HookFlags.Timers | HookFlags.AfterFrame)) == 0) continue;
            none = false;
            if (!c.Enabled || !c.IsStarted) continue;
            if ((hooks & HookFlags.Frame) != 0) _frameCalls.List.Add(c);
            if ((hooks & HookFlags.Timers) != 0) _timerCalls.List.Add(c);
            if ((hooks & HookFlags.AfterFrame) != 0) _afterFrameCalls.List.Add(c);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (!CollectFrom(children[i])) none = false;
        o.NoCallsBelow = none;
        return none;
    }

    /// <summary>Runs a hook, logging instead of crashing when it throws.</summary>
    internal void SafeHook(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { ReportHookFailure(b, e); }
    }

    internal void ReportHookFailure(Behaviour b, Exception e) =>
        ReportFailure($"{b.GetType().Name} on {b.Object?.Path}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    /// <summary>A component's code threw and the game went on: logged, counted, announced.</summary>
    internal void ReportFailure(string line)
    {
        HookFailures++;
        Log.Error(line);
        HookFailed?.Invoke(line);
    }

    /// <summary>How many hooks, routines and delayed calls have thrown. Each was logged and the
    /// game went on, which is right for a player and wrong for a test.</summary>
    public int HookFailures { get; private set; }

    /// <summary>Raised with the log line of each failure counted in <see cref="HookFailures"/>.</summary>
    public event Action<string>? HookFailed;

    internal void QueueFirstFrame(Behaviour b) => _firstFrameQueue.Add(b);

    /// <summary>Components of this loop, created and not yet destroyed, with a pointer hook (enter,
    /// over, drag), in either scene, enabled or not: while there are none, no pointer event can
    /// reach anyone, and the pointer's ray into the world is not cast.</summary>
    internal int PointerHookComponents { get; set; }

    internal const HookFlags PointerHooks = HookFlags.PointerEnter | HookFlags.PointerOver | HookFlags.PointerDrag;

    // ---- objects ---------------------------------------------------------------------

    /// <summary>Destroys the object (and everything under it) at the end of this frame, or
    /// after <paramref name="delay"/> scaled seconds.</summary>
    public void Destroy(SceneObject obj, float delay = 0)
    {
        if (obj.IsDestroyed || obj.IsDestroyPending) return;
        if (delay > 0)
        {
            Scheduler.CallLater(() => Destroy(obj), delay);
            return;
        }
        obj.IsDestroyPending = true;
        _destroyObjects.Add(obj);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Behaviour component)
    {
        if (component.IsDestroyed || component.IsDestroyPending) return;
        component.IsDestroyPending = true;
        _destroyComponents.Add(component);
    }

    /// <summary>Moves a root object (with its children) into the scene that survives loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj;
        while (root.Parent is not null) root = root.Parent;
        if (root.Scene == KeptScene) return;
        root.DetachFromCurrent();
        root.AttachAsRoot(KeptScene);
    }

    /// <summary>A deep copy of the template at a world pose, at the roots of <paramref name="scene"/>
    /// (the active scene when null). References inside the template point into the copy.</summary>
    public SceneObject Instantiate(SceneTemplate template, Vector3 worldPosition, Quaternion worldRotation, Scene? scene = null)
    {
        var copy = TemplateCopier.Copy(template.Root);
        copy.Transform.SetWorldPose(worldPosition, worldRotation);
        copy.AttachAsRoot(scene ?? ActiveScene);
        return copy;
    }

    /// <summary>A deep copy of the template under <paramref name="parent"/>, keeping the template's local pose.</summary>
    public SceneObject Instantiate(SceneTemplate template, SceneObject parent)
    {
        var copy = TemplateCopier.Copy(template.Root);
        copy.SetParent(parent, keepWorldPlacement: false);
        if (copy.Scene is null) copy.AttachAsRoot(ActiveScene);
        return copy;
    }

    private void ProcessDestroyQueue()
    {
        // Destruction may queue more (OnDestroyed destroying other things): drain until empty.
        for (int guard = 0; guard < 16 && (_destroyObjects.Count > 0 || _destroyComponents.Count > 0); guard++)
        {
            var comps = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
            var objs = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            foreach (var o in objs) DestroyObjectNow(o);
        }
    }

    private void DestroyComponentNow(Behaviour c)
    {
        if (c.IsDestroyed) return;
        EndComponent(c);
        c.Object?.RemoveComponentInternal(c);
    }

    /// <summary>The end of one component: disabled, its routines and delayed calls dropped, then its destroyed hook.</summary>
    private void EndComponent(Behaviour c)
    {
        c.NotifyDisabled();
        Scheduler.StopRoutinesOf(c);
        Scheduler.DropCallsOf(c);
        if (c.IsCreated) SafeHook(c, static b => b.OnDestroyed());
        c.IsDestroyPending = false;
        c.IsDestroyed = true;
        if (c.IsCreated && (c.Hooks & PointerHooks) != 0) PointerHookComponents--;
    }

    private void DestroyObjectNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        TearDown(o);
        o.DetachFromCurrent();
    }

    /// <summary>Children first, then the object's own components.</summary>
    private void TearDown(SceneObject o)
    {
        o.DropPendingBuild();
        // A scene's unload walks every object of it, and a hook may change either list.
        using (var children = new PooledSnapshot<SceneObject>(o.ChildList))
            foreach (var child in children.Items) TearDown(child);
        using (var components = new PooledSnapshot<Behaviour>(o.ComponentList))
            foreach (var c in components.Items)
                if (!c.IsDestroyed) EndComponent(c);
        o.IsDestroyPending = false;
        o.IsDestroyed = true;
        // The children torn down above refreshed themselves: walking them again for each object
        // above made an unload cost the depth of the tree times its size.
        o.RefreshActivation(passDestroyedChildren: true);
    }

    // ---- scenes ----------------------------------------------------------------------

    /// <summary>Unloads the active scene and makes <paramref name="content"/> the new one.</summary>
    internal Scene SwitchTo(SceneContent content, int buildIndex)
    {
        var old = ActiveScene;
        old.IsUnloading = true;
        foreach (var root in old.RootList.ToArray()) TearDown(root);
        old.RootList.Clear();
        old.DisposeSystems();
        old.IsUnloaded = true;
        _firstFrameQueue.RemoveAll(b => b.Object?.Scene == old || b.IsDestroyed);

        var scene = new Scene(this, content.Name, buildIndex);
        ActiveScene = scene;
        foreach (var root in content.Roots) root.AttachAsRoot(scene);
        content.Populate?.Invoke(scene);
        Log.Info($"scene \"{scene.Name}\" loaded");
        SceneChanged?.Invoke(scene);
        return scene;
    }
}
