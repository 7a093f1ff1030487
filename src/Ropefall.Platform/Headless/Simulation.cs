using Ropefall.Platform.Frames;
using Ropefall.Platform.Input;
using Ropefall.Platform.Log;
using Ropefall.Platform.Preferences;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Headless;

/// <summary>
/// Runs scenes without a window: load a scene from content or build one in code, step frames
/// at a fixed dt, feed scripted input, and read objects, the log and the preferences. Tests,
/// the replay command and the level checks all use it.
/// </summary>
public sealed class Simulation
{
    private readonly CodeSceneSource _code = new();
    private int _codeScenes;

    public Simulation(SimulationOptions? options = null)
    {
        options ??= new SimulationOptions();
        FrameDelta = options.FrameDelta;
        Script = options.Script ?? new ScriptedInput();
        LogSink = new CaptureSink();
        var log = new GameLog();
        log.AddSink(LogSink);
        ISceneSource source = _code;
        IReadOnlyList<string> build = [];
        if (options.SharedContent is not null || options.ContentRoot is not null)
        {
            Content = options.SharedContent ?? new ContentSceneSource(options.ContentRoot!, options.Registry ?? new ComponentRegistry());
            source = new CompositeSceneSource(_code, Content);
            build = Content.ReadBuildList();
        }
        var services = new ServiceHub();
        options.Services?.Invoke(services);
        Loop = new GameLoop(new GameLoopOptions
        {
            Scenes = source,
            BuildList = build,
            Log = log,
            Preferences = options.Preferences ?? new MemoryPreferences(),
            Input = Script,
            Seed = options.Seed,
            Services = services,
        });
        if (Content is not null) services.Set(Content);
        Script.FollowCameraOf(Loop);
        FailOnHookFailure = options.FailOnHookFailure;
        Loop.HookFailed += line => _failures.Add(line);
    }

    private readonly List<string> _failures = new();

    public bool FailOnHookFailure { get; }

    /// <summary>Hooks, routines and delayed calls that threw so far.</summary>
    public int HookFailures => Loop.HookFailures;

    private void CheckFailures()
    {
        if (_failures.Count == 0 || !FailOnHookFailure) return;
        var list = _failures.ToList();
        _failures.Clear();
        throw new HookFailureException(list);
    }

    private void Frame()
    {
        Loop.RunFrame(FrameDelta);
        CheckFailures();
    }

    public GameLoop Loop { get; }
    public ScriptedInput Script { get; }
    public CaptureSink LogSink { get; }
    public ContentSceneSource? Content { get; }
    public float FrameDelta { get; set; }

    public Scene Scene => Loop.ActiveScene;
    public IPreferences Preferences => Loop.Preferences;
    public GameTime Time => Loop.Time;

    /// <summary>Loads a scene by name now (from code scenes, then content); throws if broken.</summary>
    public Scene Load(string name)
    {
        var scene = Loop.Scenes.LoadNow(name);
        CheckFailures();
        return scene;
    }

    /// <summary>Builds a scene in code and makes it active now.</summary>
    public Scene Build(Action<Scene> build, string? name = null)
    {
        name ??= "Code" + (++_codeScenes);
        _code.Add(name, build);
        return Load(name);
    }

    /// <summary>Registers a code scene that later loads may open by name.</summary>
    public Simulation AddScene(string name, Action<Scene> build)
    {
        _code.Add(name, build);
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of simulated real time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        var end = Loop.Time.UnscaledTime + seconds - 1e-9;
        while (Loop.Time.UnscaledTime < end) Frame();
    }

    /// <summary>Runs until the condition holds or <paramref name="maxSeconds"/> pass; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        var end = Loop.Time.UnscaledTime + maxSeconds;
        while (!condition())
        {
            if (Loop.Time.UnscaledTime >= end) return false;
            Frame();
        }
        return true;
    }

    public SceneObject? Find(string path) => Scene.Find(path) ?? Loop.KeptScene.Find(path);

    public SceneObject Get(string path) => Find(path) ?? throw new InvalidOperationException($"no object at {path}");

    public T? FindFirst<T>(bool includeInactive = false) where T : class =>
        Scene.FindFirst<T>(includeInactive) ?? Loop.KeptScene.FindFirst<T>(includeInactive);
}
