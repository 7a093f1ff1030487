using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Ropefall.Platform.Frames;

namespace Ropefall.Platform.Scenes;

/// <summary>
/// A loaded scene: its root objects in order and its systems (physics, fluid, pointer events).
/// The game loop holds the active scene and one scene of objects kept across loads.
/// </summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();
    private readonly List<ISceneSystem> _systems = new();

    /// <summary>Counts changes to what the frame loop calls: objects attached, detached,
    /// (de)activated, components added, removed, enabled, disabled or started.</summary>
    internal int StructureVersion;

    /// <summary>Counts the changes of <see cref="StructureVersion"/> that may add a component to
    /// whom the loop calls or move one: objects attached or activated, components added, enabled
    /// or started. The loop walks the tree for its lists of whom to call only when this moved;
    /// after the other changes (detached, deactivated, removed, disabled: nothing comes, nothing
    /// moves) it only drops from its lists those no longer called.</summary>
    internal int JoinVersion;

    /// <summary>Counts the changes of <see cref="StructureVersion"/> made on objects that hold UI
    /// elements (every object of a subtree that is attached, moved or (de)activated counts as
    /// changed): the UI looks for its canvases and lays them out again only when this moved.</summary>
    internal int UiVersion;

    /// <summary>Counts changes to what the UI layout reads of its elements (anchor, size, alpha…).</summary>
    internal int LayoutVersion;

    internal Scene(GameLoop loop, string name, int buildIndex)
    {
        Loop = loop;
        Name = name;
        BuildIndex = buildIndex;
    }

    public GameLoop Loop { get; }

    public string Name { get; }

    /// <summary>Position in the build list, or −1 for scenes built in code or the kept scene.</summary>
    public int BuildIndex { get; }

    public ReadOnlyItems<SceneObject> Roots => new(RootList);

    public ReadOnlyItems<ISceneSystem> Systems => new(_systems);

    public bool IsUnloaded { get; internal set; }

    /// <summary>True while the scene's objects are torn down for the next scene; its systems
    /// are disposed right after, so they need not undo what each component leaves.</summary>
    internal bool IsUnloading { get; set; }

    /// <summary>The system of that type, created by <paramref name="create"/> on first use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T GetSystem<T>(Func<Scene, T> create) where T : class, ISceneSystem =>
        FindSystem<T>() ?? Add(create(this));

    private T Add<T>(T made) where T : class, ISceneSystem
    {
        _systems.Add(made);
        _systemsAdded++;
        var phases = PhasesOf(made.GetType());
        if ((phases & SystemPhases.FixedStep) != 0) SteppedSystems.Add(made);
        if ((phases & SystemPhases.AfterInput) != 0) AfterInputSystems.Add(made);
        if ((phases & SystemPhases.EndOfFrame) != 0) EndOfFrameSystems.Add(made);
        return made;
    }

    private static readonly ConcurrentDictionary<Type, SystemPhases> _phases = new();

    private static SystemPhases PhasesOf(Type type) => _phases.GetOrAdd(type, static t =>
    {
        var map = t.GetInterfaceMap(typeof(ISceneSystem));
        var phases = SystemPhases.None;
        for (int i = 0; i < map.InterfaceMethods.Length; i++)
        {
            // A method the type does not implement maps to the interface's own default body.
            if (map.TargetMethods[i].DeclaringType == typeof(ISceneSystem)) continue;
            phases |= map.InterfaceMethods[i].Name switch
            {
                nameof(ISceneSystem.FixedStep) => SystemPhases.FixedStep,
                nameof(ISceneSystem.AfterInput) => SystemPhases.AfterInput,
                nameof(ISceneSystem.EndOfFrame) => SystemPhases.EndOfFrame,
                _ => SystemPhases.None,
            };
        }
        return phases;
    });

    // Whom each phase of the loop calls, in the order the systems were added: most systems do
    // nothing in most phases, and a call through the interface to each of them, every frame,
    // in both scenes, is not free.
    internal readonly List<ISceneSystem> SteppedSystems = new(), AfterInputSystems = new(), EndOfFrameSystems = new();

    // Asked for many times a frame: small enough to be inlined where the type is known, so the
    // slot of the type is read directly.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? FindSystem<T>() where T : class, ISceneSystem
    {
        int slot = SystemSlot<T>.Index;
        var bySlot = _bySlot;
        return (uint)slot < (uint)bySlot.Length && bySlot[slot] is { } kept ? Unsafe.As<T>(kept) : FindAndKeep<T>(slot);
    }

    /// <summary>The first system of the type is kept in a slot of its type. Systems are only ever
    /// added, so the first match, once there is one, stays the first.</summary>
    private T? FindAndKeep<T>(int slot) where T : class, ISceneSystem
    {
        // A type looked for and not found stays missing until a system is added: the kept scene
        // is asked for its camera and physics every frame pointer hooks are about, and has neither.
        if ((uint)slot < (uint)_missedAt.Length && _missedAt[slot] == _systemsAdded) return null;
        foreach (var s in _systems)
            if (s is T t)
            {
                if (slot >= _bySlot.Length) Array.Resize(ref _bySlot, Math.Max(slot + 1, _bySlot.Length * 2));
                _bySlot[slot] = t;
                return t;
            }
        if (slot >= _missedAt.Length)
        {
            int old = _missedAt.Length;
            Array.Resize(ref _missedAt, Math.Max(slot + 1, old * 2));
            Array.Fill(_missedAt, -1, old, _missedAt.Length - old);
        }
        _missedAt[slot] = _systemsAdded;
        return null;
    }

    /// <summary>Per slot, how many systems had been added when its type was last looked for in
    /// vain (−1: never); systems added since may be of it.</summary>
    private int[] _missedAt = [-1, -1, -1, -1, -1, -1, -1, -1];
    private int _systemsAdded;

    private ISceneSystem?[] _bySlot = new ISceneSystem?[8];
    private static int _slotsTaken;

    private static class SystemSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _slotsTaken) - 1;
    }

    /// <summary>A new empty, active object at the scene's roots.</summary>
    public SceneObject CreateObject(string name)
    {
        var o = new SceneObject(name);
        o.AttachAsRoot(this);
        return o;
    }

    /// <summary>Adds a detached tree (built in code or from a file) to the roots; its components wake.</summary>
    public void Add(SceneObject root) => root.AttachAsRoot(this);

    /// <summary>An object by path: "/Root/Child/Grandchild" (the leading '/' is optional).</summary>
    public SceneObject? Find(string path) => FindAmong(RootList, path);

    /// <summary>An object by path among <paramref name="roots"/> (a scene's, or a file's being read).</summary>
    internal static SceneObject? FindAmong(List<SceneObject> roots, string path)
    {
        var rest = path.AsSpan().TrimStart('/');
        if (rest.Length == 0) return null;
        int slash = rest.IndexOf('/');
        var first = slash < 0 ? rest : rest[..slash];
        foreach (var r in roots)
        {
            if (!first.SequenceEqual(r.Name) || r.IsDestroyed) continue;
            if (slash < 0) return r;
            var found = r.Find(rest[(slash + 1)..]);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first component of the type in tree pre-order (active objects only unless asked).</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in RootList)
        {
            var c = r.GetComponentInChildren<T>(true, includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in RootList) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    /// <summary>Every object of the scene in pre-order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = RootList.Count - 1; i >= 0; i--) stack.Push(RootList[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o.ChildCount - 1; i >= 0; i--) stack.Push(o.GetChild(i));
        }
    }

    internal void DisposeSystems()
    {
        foreach (var s in _systems) s.Dispose();
        _systems.Clear();
        SteppedSystems.Clear();
        AfterInputSystems.Clear();
        EndOfFrameSystems.Clear();
        Array.Clear(_bySlot);
        _systemsAdded++;
    }

    public override string ToString() => $"scene \"{Name}\"";
}
