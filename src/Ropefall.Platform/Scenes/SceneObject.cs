using System.Numerics;

namespace Ropefall.Platform.Scenes;

/// <summary>
/// A node of the scene: name, tag, layer, active flag, a parent, ordered children, a transform
/// and components. An object belongs to a scene once it is attached there (as a root or under
/// an attached parent); detached objects (templates, objects being built) run no code.
/// </summary>
/// <remarks>
/// Structural changes during iteration: <see cref="Children"/> and the component list change
/// at once, so the frame loop walks its own snapshot of them (see <see cref="Frames.GameLoop"/>).
/// Destruction is queued and happens at the end of the frame.
/// </remarks>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<SceneObject> _children;
    private SceneObject? _parent;
    private readonly List<Behaviour> _components;

    /// <summary>The components; asking for them builds an object whose build was put off.</summary>
    internal List<Behaviour> ComponentList
    {
        get
        {
            if (PendingBuild is not null) EnsureBuilt();
            return _components;
        }
    }

    /// <summary>The children; asking for them builds an object whose build was put off.</summary>
    private List<SceneObject> Kids
    {
        get
        {
            if (PendingBuild is not null) EnsureBuilt();
            return _children;
        }
    }

    /// <summary>
    /// Builds the components and children of an inactive object read from a file, put off until
    /// something needs them: its activation, a look at its children or components. A level that
    /// is never played is never built. Null once built (or for objects built at once).
    /// </summary>
    internal IPendingBuild? PendingBuild;

    /// <summary>The put-off build of an object's components and children.</summary>
    internal interface IPendingBuild
    {
        void Build(SceneObject o);
    }

    internal void EnsureBuilt()
    {
        if (PendingBuild is not { } build) return;
        PendingBuild = null;
        build.Build(this);
    }

    /// <summary>An object destroyed before it was ever built is simply never built.</summary>
    internal void DropPendingBuild() => PendingBuild = null;
    private bool _activeSelf = true;
    private int _layer;

    public SceneObject(string name = "Object") : this(name, 0, 0) { }

    /// <summary>An object whose lists start at the sizes it will have (a template copy knows them).</summary>
    internal SceneObject(string name, int children, int components)
    {
        _children = new(children);
        _components = new(components);
        Name = name;
        Transform = new SceneTransform(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Layer number 0–31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            // The physics keeps pairs of layers that never collide out of its pair table.
            for (int i = 0; i < _components.Count; i++)
                if (_components[i] is Physics.PhysicsCollider c) c.LayerChanged();
        }
    }

    public SceneTransform Transform { get; }

    /// <summary>Counts every change of any object's parent, so that whoever keeps depths in the
    /// tree knows when to work them out again.</summary>
    internal static int ParentChanges { get; private set; }

    public SceneObject? Parent
    {
        get => _parent;
        private set
        {
            _parent = value;
            ParentChanges++;
            Transform.ParentChanged();
        }
    }

    /// <summary>The children built so far, without building pending ones.</summary>
    internal List<SceneObject> KidsAsBuilt => _children;

    public ReadOnlyItems<SceneObject> Children => new(Kids);

    /// <summary>The children list itself, for the loop's walks over snapshots of it.</summary>
    internal List<SceneObject> ChildList => Kids;

    public int ChildCount => Kids.Count;

    public ReadOnlyItems<Behaviour> Components => new(ComponentList);

    /// <summary>The scene this object lives in, or null while detached.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>True once the object has been removed at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the call that asks to destroy the object until it is gone.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Not destroyed and not about to be.</summary>
    public bool IsAlive => !IsDestroyed && !IsDestroyPending;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, every parent active, and attached to a scene.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Index among the parent's children (or the scene's roots).</summary>
    public int SiblingIndex => Parent is not null ? Parent.Kids.IndexOf(this) : Scene?.RootList.IndexOf(this) ?? -1;

    public SceneObject GetChild(int index) => Kids[index];

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Activates or deactivates the object. Deactivating disables every component
    /// under it and ends their routines; activating runs the creation hooks of components
    /// that were never active.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        if (active) EnsureBuilt();
        _activeSelf = active;
        RefreshActivation();
    }

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (null: to the roots of its scene), as the
    /// last child. With <paramref name="keepWorldPlacement"/> the world pose is kept, otherwise
    /// the local pose is kept.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent && parent is not null) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"cannot make '{Name}' a child of its own descendant '{parent!.Name}'");

        var worldPos = Transform.WorldPosition;
        var worldRot = Transform.WorldRotation;
        var worldScale = Transform.LossyScale;

        var scene = parent is not null ? parent.Scene : Scene;
        DetachFromCurrent();
        if (parent is not null)
        {
            parent.Kids.Add(this);
            Parent = parent;
        }
        else
        {
            scene?.RootList.Add(this);
        }
        if (keepWorldPlacement)
        {
            Transform.SetWorldPose(worldPos, worldRot);
            var parentScale = parent?.Transform.LossyScale ?? Vector3.One;
            Transform.LocalScale = worldScale / Safe(parentScale);
        }
        SetSceneRecursive(scene);
        RefreshActivation();
    }

    /// <summary>Finds a descendant by a path of child names separated by '/'.</summary>
    public SceneObject? Find(string path) => Find(path.AsSpan());

    // Walked without splitting the path into new strings: a load resolves every reference and
    // override of its files by path.
    internal SceneObject? Find(ReadOnlySpan<char> path)
    {
        var current = this;
        while (path.Length > 0)
        {
            int slash = path.IndexOf('/');
            var part = slash < 0 ? path : path[..slash];
            path = slash < 0 ? default : path[(slash + 1)..];
            if (part.Length == 0 || part is ".") continue;
            if (part is "..") { current = current.Parent; if (current is null) return null; continue; }
            SceneObject? next = null;
            foreach (var c in current.Kids)
                if (part.SequenceEqual(c.Name) && !c.IsDestroyed) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The path of names from the scene root, e.g. "/Level1/Rope/Joint_3".</summary>
    public string Path => Parent is null ? "/" + Name : Parent.Path + "/" + Name;

    public override string ToString() => $"{Name} (SceneObject)";

    // ---- components ------------------------------------------------------------------

    public T AddComponent<T>() where T : Behaviour, new() => (T)AddComponent(new T());

    /// <summary>Adds a component; on an active object in a scene its creation hooks run at once.</summary>
    public Behaviour AddComponent(Behaviour component)
    {
        if (component.Object is not null) throw new InvalidOperationException("the component already belongs to an object");
        foreach (var needed in HookTable.For(component.GetType()).Needs)
            if (GetComponent(needed) is null) AddComponent(HookTable.Create(needed));
        component.Object = this;
        AddToComponentList(component);
        StructureChanged();
        if (ActiveInHierarchy) component.WakeIfActive();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Behaviour? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of the type on this object or the nearest parent that has one.</summary>
    public T? GetComponentInParents<T>(bool includeSelf = true) where T : class
    {
        for (var o = includeSelf ? this : Parent; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first component of the type on this object or its descendants, in pre-order.</summary>
    public T? GetComponentInChildren<T>(bool includeSelf = true, bool includeInactive = true) where T : class
    {
        // Nothing under an inactive object is active: not looking saves building levels put off.
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (includeSelf)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in Kids)
        {
            var c = child.GetComponentInChildren<T>(true, includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Every component of the type on this object and its descendants, in pre-order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            foreach (var c in o.ComponentList)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in o.Kids) Collect(child, into, inactive);
        }
    }

    // ---- internals -------------------------------------------------------------------

    internal void AttachAsRoot(Scene scene)
    {
        DetachFromCurrent();
        scene.RootList.Add(this);
        SetSceneRecursive(scene);
        RefreshActivation();
    }

    internal void DetachFromCurrent()
    {
        StructureChanged(mayJoin: false);
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            Scene?.RootList.Remove(this);
        }
    }

    internal void AddChildDetached(SceneObject child)
    {
        child.DetachFromCurrent();
        Kids.Add(child);
        child.Parent = this;
        child.SetSceneRecursive(Scene);
        StructureChanged();
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    /// <summary>Recomputes the active-in-hierarchy flag of this subtree and runs the hooks of
    /// every object whose flag changes, parents before children.</summary>
    /// <param name="passDestroyedChildren">Children already destroyed (and so refreshed as they went) are not walked again.</param>
    internal void RefreshActivation(bool passDestroyedChildren = false)
    {
        bool now = _activeSelf && Scene is not null && !IsDestroyed && (Parent is null || Parent.ActiveInHierarchy);
        // The tree may have changed even where the flag did not (a move under another parent).
        // Nothing under an object that ends up inactive is called, wherever it went.
        StructureChanged(mayJoin: now);
        if (now != ActiveInHierarchy)
        {
            ActiveInHierarchy = now;
            WakeOrSleepComponents(now);
        }
        // An object torn down after its children has none left to walk (unless a hook added one).
        if (passDestroyedChildren && AllDestroyed(_children)) return;
        // A level's activation walks every object in it, and a hook may change either list.
        using var children = new PooledSnapshot<SceneObject>(_children);
        foreach (var child in children.Items)
            if (child.Parent == this && !(passDestroyedChildren && child.IsDestroyed)) child.RefreshActivation();
    }

    private static bool AllDestroyed(List<SceneObject> objects)
    {
        foreach (var o in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(objects))
            if (!o.IsDestroyed) return false;
        return true;
    }

    private void WakeOrSleepComponents(bool wake)
    {
        using var comps = new PooledSnapshot<Behaviour>(_components);
        foreach (var c in comps.Items)
        {
            if (c.Object != this) continue;
            if (wake) c.WakeIfActive();
            else c.Sleep();
        }
    }

    /// <summary>Puts a component in the list (the object's own is already set); every way a
    /// component joins an object comes here, so the count of UI elements stays right.</summary>
    internal void AddToComponentList(Behaviour component)
    {
        ComponentList.Add(component);
        if (component.IsUiElement) _uiElements++;
    }

    internal void RemoveComponentInternal(Behaviour component)
    {
        if (_components.Remove(component) && component.IsUiElement) _uiElements--;
        StructureChanged(mayJoin: false, removed: component);
    }

    /// <summary>Tells the scene that the set or order of what the frame loop calls changed;
    /// <paramref name="mayJoin"/> is false for changes that can only take callees away;
    /// <paramref name="removed"/> is a component just taken off this object.</summary>
    internal void StructureChanged(bool mayJoin = true, Behaviour? removed = null)
    {
        if (mayJoin) ForgetNoCallsBelow();
        if (Scene is not { } s) return;
        s.StructureVersion++;
        if (mayJoin) s.JoinVersion++;
        if (removed is { IsUiElement: true } || HoldsUiElement()) s.UiVersion++;
    }

    /// <summary>
    /// Set by the frame loop's walk for whom to call: no active object from here down holds a
    /// component with a frame, timer or after-frame hook, so the walk passes this subtree by.
    /// Every change that may bring one in (a component added or enabled, an object attached,
    /// moved or activated) clears it on the object changed and on the marked parents above.
    /// </summary>
    internal bool NoCallsBelow;

    private void ForgetNoCallsBelow()
    {
        NoCallsBelow = false;
        // The walk marks an object only after marking each of its active children, so above an
        // active object the marks run unbroken; past an unmarked parent none is left to clear
        // (and under an inactive one nothing is called anyway).
        for (var p = _parent; p is not null && p.NoCallsBelow; p = p._parent) p.NoCallsBelow = false;
    }

    // The components as built so far: an object not built yet is inactive, nothing of it shows.
    // Counted as they come and go: every change of every object asks, and looking at each of its
    // components was a walk over cold memory while a level is built and started.
    private bool HoldsUiElement() => _uiElements > 0;

    private int _uiElements;

    private static Vector3 Safe(Vector3 s) =>
        new(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y, s.Z == 0 ? 1 : s.Z);
}
