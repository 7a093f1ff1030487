using System.Numerics;
using Ropefall.Platform.Frames;
using Ropefall.Platform.Log;
using Ropefall.Platform.Physics;

namespace Ropefall.Platform.Scenes;

/// <summary>
/// Base of every component. The game loop calls a component's hooks in this order:
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, when the component first sits on an object that is active
///   in a scene: at once when added to such an object, otherwise when the object is activated.</item>
/// <item><see cref="OnEnabled"/>: right after <see cref="OnCreated"/>, and whenever the component
///   or its object becomes active again.</item>
/// <item><see cref="OnFirstFrame"/>: once, in the Commit phase of the next frame, just before
///   the component's first <see cref="OnFrame"/>; components wait their turn in creation order.</item>
/// <item><see cref="OnSolidContact"/>, <see cref="OnTriggerContact"/>: in the FixedSteps phase,
///   after each physics step that began a contact.</item>
/// <item><see cref="OnPointerEnter"/>, <see cref="OnPointerOver"/>, <see cref="OnPointerDrag"/>:
///   in the Input phase.</item>
/// <item><see cref="OnFrame"/>: every frame, in tree pre-order.</item>
/// <item>Delayed calls and routines: in the Timers phase (end-of-frame waits: in EndOfFrame).</item>
/// <item><see cref="OnAfterFrame"/>: every frame after all per-frame work, in tree pre-order.</item>
/// <item><see cref="OnDisabled"/>: when the component is disabled or its object deactivated, and
///   before <see cref="OnDestroyed"/>.</item>
/// <item><see cref="OnDestroyed"/>: in the EndOfFrame phase of the frame that destroyed it.</item>
/// </list>
/// A disabled component gets no frame calls. Deactivating an object ends the routines of its
/// components; disabling a single component does not. Delayed calls end with the component.
/// </summary>
public abstract class Behaviour
{
    private bool _enabled = true;
    private bool _enabledNotified;

    public SceneObject Object { get; internal set; } = null!;

    public SceneTransform Transform => Object.Transform;

    public string Name => Object.Name;

    /// <summary>The game loop running this component's scene.</summary>
    public GameLoop Loop => Object.Scene?.Loop ?? throw new InvalidOperationException($"{GetType().Name} on '{Object.Name}' is not in a scene");

    public GameTime Time => Loop.Time;
    public GameLog Log => Loop.Log;
    public Input.InputState Input => Loop.Input;
    public GameRandom Random => Loop.Random;
    public Preferences.IPreferences Preferences => Loop.Preferences;
    public Scene Scene => Object.Scene ?? throw new InvalidOperationException("not in a scene");

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Object?.StructureChanged(mayJoin: value);
            if (value) WakeIfActive();
            else NotifyDisabled();
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Object is not null && Object.ActiveInHierarchy;

    public bool IsCreated { get; private set; }
    public bool IsStarted { get; internal set; }
    internal bool StartQueued { get; set; }
    public bool IsDestroyed { get; internal set; }
    internal bool IsDestroyPending { get; set; }
    internal HookFlags Hooks { get; private set; }

    /// <summary>A UI element (its object's changes are the UI layout's business).</summary>
    internal bool IsUiElement { get; private protected init; }

    protected Behaviour()
    {
        Hooks = HookTable.For(GetType()).Flags;
    }

    // ---- hooks -----------------------------------------------------------------------

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnSolidContact(Contact contact) { }
    protected internal virtual void OnTriggerContact(Contact contact) { }
    protected internal virtual void OnPointerEnter() { }
    protected internal virtual void OnPointerOver() { }
    protected internal virtual void OnPointerDrag() { }

    /// <summary>Timer-phase work of the platform's own motion components (tweens, movers, animators).</summary>
    private protected virtual void OnTimers() { }

    internal void RunTimers() => OnTimers();

    /// <summary>Calls the hook named by <paramref name="hook"/>; <paramref name="contact"/> is for the contact hooks.</summary>
    internal void Invoke(HookFlags hook, in Contact contact)
    {
        switch (hook)
        {
            case HookFlags.Frame: OnFrame(); break;
            case HookFlags.AfterFrame: OnAfterFrame(); break;
            case HookFlags.Timers: OnTimers(); break;
            case HookFlags.SolidContact: OnSolidContact(contact); break;
            case HookFlags.TriggerContact: OnTriggerContact(contact); break;
            case HookFlags.PointerEnter: OnPointerEnter(); break;
            case HookFlags.PointerOver: OnPointerOver(); break;
            case HookFlags.PointerDrag: OnPointerDrag(); break;
        }
    }

    // ---- services for components -----------------------------------------------------

    /// <summary>Calls the operation <paramref name="operation"/> of this component after
    /// <paramref name="seconds"/> scaled seconds.</summary>
    public void CallLater(string operation, float seconds) => Loop.Scheduler.CallLater(this, operation, seconds);

    /// <summary>Cancels the pending delayed calls of that operation.</summary>
    public void CancelCalls(string operation) => Loop.Scheduler.CancelCalls(this, operation);

    public void CancelAllCalls() => Loop.Scheduler.CancelCalls(this, null);

    public bool IsCallPending(string operation) => Loop.Scheduler.IsCallPending(this, operation);

    /// <summary>Starts a routine owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => Loop.Scheduler.Start(this, routine);

    /// <summary>Starts the routine operation of that name on this component.</summary>
    public Routine? StartRoutine(string operation, object? argument = null)
    {
        var op = OperationTable.For(GetType()).Find(operation);
        if (op is null || !op.IsRoutine)
        {
            Log.Error($"{GetType().Name} has no routine named \"{operation}\"");
            return null;
        }
        return op.Invoke(this, argument) is IEnumerator<Wait> it ? StartRoutine(it) : null;
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Loop.Scheduler.StopRoutinesOf(this);

    /// <summary>Calls an operation of this component by its name, now.</summary>
    public bool CallOperation(string operation, object? argument = null)
    {
        var op = OperationTable.For(GetType()).Find(operation);
        if (op is null)
        {
            Log.Error($"{GetType().Name} has no operation named \"{operation}\"");
            return false;
        }
        var result = op.Invoke(this, argument);
        if (result is IEnumerator<Wait> it) StartRoutine(it);
        return true;
    }

    public void Destroy(SceneObject obj, float delay = 0) => Loop.Destroy(obj, delay);

    public void Destroy(Behaviour component) => Loop.Destroy(component);

    public SceneObject Instantiate(SceneTemplate template, Vector3 worldPosition, Quaternion worldRotation) =>
        Loop.Instantiate(template, worldPosition, worldRotation, Scene);

    /// <summary>A new empty, active object at the roots of this component's scene.</summary>
    public SceneObject CreateObject(string name) => Scene.CreateObject(name);

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public override string ToString() => $"{Object?.Name} ({GetType().Name})";

    // ---- lifecycle plumbing ----------------------------------------------------------

    /// <summary>A field-by-field copy for a template copy, with no lifecycle state.</summary>
    internal Behaviour CloneDetached()
    {
        var clone = (Behaviour)MemberwiseClone();
        clone.Object = null!;
        clone._enabledNotified = false;
        clone.IsCreated = false;
        clone.IsStarted = false;
        clone.StartQueued = false;
        clone.IsDestroyed = false;
        clone.IsDestroyPending = false;
        clone.OnCopied();
        return clone;
    }

    /// <summary>A template copy was just made of this component: drop run-time state that must
    /// not be shared (engine handles and the like).</summary>
    private protected virtual void OnCopied() { }

    internal void WakeIfActive()
    {
        if (IsDestroyed || Object is null || !Object.ActiveInHierarchy) return;
        var loop = Object.Scene!.Loop;
        if (!IsCreated)
        {
            IsCreated = true;
            if ((Hooks & GameLoop.PointerHooks) != 0) loop.PointerHookComponents++;
            loop.SafeHook(this, static b => b.OnCreated());
            if (IsDestroyed || !Object.ActiveInHierarchy) return;
        }
        if (_enabled && !_enabledNotified)
        {
            _enabledNotified = true;
            loop.SafeHook(this, static b => b.OnEnabled());
            if (!IsStarted && !StartQueued && !IsDestroyed)
            {
                StartQueued = true;
                loop.QueueFirstFrame(this);
            }
        }
    }

    /// <summary>The object went inactive: disable and end the routines.</summary>
    internal void Sleep()
    {
        NotifyDisabled();
        Object.Scene?.Loop.Scheduler.StopRoutinesOf(this);
    }

    internal void NotifyDisabled()
    {
        if (!_enabledNotified) return;
        _enabledNotified = false;
        var loop = Object.Scene?.Loop;
        if (loop is not null) loop.SafeHook(this, static b => b.OnDisabled());
        else OnDisabled();
    }
}
