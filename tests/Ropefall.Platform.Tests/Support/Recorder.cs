/*
 * Supplies the components that other tests observe. Recorder writes each lifecycle hook and
 * operation as text into a per-thread list, which a test clears, lets fill while frames run, and
 * then compares in order. Linker only holds references and plain values to be loaded or copied,
 * and TestRegistry registers both types by class.
 */
using Ropefall.Platform.Frames;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Tests.Support;

/// <summary>Records its lifecycle calls into a list as "Name.Hook", one list per test thread (a test
/// runs on one thread from start to end, so tests running at once keep apart).</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// An initializer on a ThreadStatic field runs for one thread only, so the list is made on
    /// first use through Calls.
    /// </summary>
    [ThreadStatic] private static List<string>? _calls;

    public static List<string> Calls => _calls ??= new();
    public string label = "";
    public Action<Recorder>? onFrame;
    public Action<Recorder>? onFirstFrame;
    public Action<Recorder>? onEnabled;

    /// <summary>
    /// An empty label falls back to the object's name, so two unlabelled recorders on one object
    /// can't be told apart.
    /// </summary>
    private string L => string.IsNullOrEmpty(label) ? Object.Name : label;

    protected internal override void OnCreated() => Calls.Add($"{L}.created");
    /// <summary>
    /// The entry is added before the callback runs, so anything the callback records comes after
    /// it.
    /// </summary>
    protected internal override void OnEnabled() { Calls.Add($"{L}.enabled"); onEnabled?.Invoke(this); }
    protected internal override void OnDisabled() => Calls.Add($"{L}.disabled");
    protected internal override void OnFirstFrame() { Calls.Add($"{L}.first"); onFirstFrame?.Invoke(this); }
    protected internal override void OnFrame() { Calls.Add($"{L}.frame"); onFrame?.Invoke(this); }
    protected internal override void OnAfterFrame() => Calls.Add($"{L}.after");
    protected internal override void OnDestroyed() => Calls.Add($"{L}.destroyed");

    [Operation]
    public void Ping() => Calls.Add($"{L}.ping@{Time.Time:0.00}");

    [Operation]
    public IEnumerator<Wait> Countdown(float seconds)
    {
        // Runs when the routine is first advanced, not when Countdown is called, since an
        // iterator's body waits for that.
        Calls.Add($"{L}.countdown-start");
        yield return Wait.ForSeconds(seconds);
        Calls.Add($"{L}.countdown-end@{Time.Time:0.00}");
    }

    [Operation]
    public void Say(string word) => Calls.Add($"{L}.say:{word}");
}

/// <summary>A component that refers to objects and components, for loader and copy tests.</summary>
public sealed class Linker : Behaviour
{
    public SceneObject? other;
    public SceneTransform? otherTransform;
    public Recorder? recorder;
    public List<SceneObject> many = new();
    public SceneObject[] array = [];
    public float speed = 1;
    public int count;
    public bool flag;
    public string text = "";
    public System.Numerics.Vector3 offset;
    public OperationBinding? onClick;
    public SceneTemplate? prefab;
    public Mode mode;

    public enum Mode { Slow, Fast }
}

public static class TestRegistry
{
    public static ComponentRegistry Create() => new ComponentRegistry().Register<Recorder>().Register<Linker>();
}
