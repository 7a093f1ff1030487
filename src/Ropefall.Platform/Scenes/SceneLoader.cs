using Ropefall.Platform.Content;
using Ropefall.Platform.Frames;

namespace Ropefall.Platform.Scenes;

/// <summary>
/// Scene loading by name or build index. A synchronous load takes effect in the EndOfFrame
/// phase of the frame that asked for it, so the rest of the asking operation still runs in the
/// old scene. An asynchronous load builds the scene in the EndOfFrame phase of the frames that
/// follow the request; a source that reports its objects (<see cref="ISteppedSceneSource"/>)
/// is built in <see cref="AsyncBuildSteps"/> slices, one a frame, with progress growing to 0.9
/// as the objects are read (others in one frame, 0.9 at once). The frame after the build the
/// new scene takes over (progress 1, done). A scene that fails to build is logged and the old
/// scene keeps running.
/// </summary>
public sealed class SceneLoader
{
    private readonly GameLoop _loop;
    private string? _pendingName;
    private SceneLoadOperation? _async;
    private SceneContent? _asyncContent;
    private int _asyncBuiltFrame;
    private SteppedSceneBuild? _stepped;
    // Objects each scene held when last built: the measure of the next load's progress.
    private readonly Dictionary<string, int> _objectCounts = new(StringComparer.Ordinal);

    /// <summary>Frames over which a stepped background load spreads its build.</summary>
    public const int AsyncBuildSteps = 12;

    internal SceneLoader(GameLoop loop, ISceneSource source, IReadOnlyList<string> buildList)
    {
        _loop = loop;
        Source = source;
        BuildList = buildList;
    }

    public ISceneSource Source { get; }

    /// <summary>Scene names in build order: the first opens at launch, the menu is index 1.</summary>
    public IReadOnlyList<string> BuildList { get; }

    /// <summary>The last load error, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>Raised with the scene's name and the error when a requested load fails (the old
    /// scene keeps running): the program decides how the player hears of it.</summary>
    public event Action<string, string>? LoadFailed;

    public bool IsLoadPending => _pendingName is not null || _async is not null;

    /// <summary>Requests a synchronous load of the scene with that name.</summary>
    public void Load(string name)
    {
        _pendingName = name;
        DropStepped();
    }

    private void DropStepped()
    {
        _stepped?.Dispose();
        _stepped = null;
    }

    /// <summary>Requests a synchronous load of the scene at that build index.</summary>
    public void Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= BuildList.Count)
        {
            _loop.Log.Error($"no scene at build index {buildIndex}");
            LoadFailed?.Invoke($"#{buildIndex}", $"no scene at build index {buildIndex}; the build list has {BuildList.Count}");
            return;
        }
        _pendingName = BuildList[buildIndex];
    }

    /// <summary>Starts an asynchronous load; wait for it with <see cref="Wait.ForLoad"/>.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        _async = op;
        _asyncContent = null;
        DropStepped();
        return op;
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < BuildList.Count; i++)
            if (BuildList[i] == name) return i;
        return -1;
    }

    /// <summary>Loads a scene now, outside any frame (start-up, tests). Throws on a broken scene.</summary>
    public Scene LoadNow(string name)
    {
        _loop.MakeCurrent();
        var content = Source.Build(name, _loop);
        return _loop.SwitchTo(content, IndexOf(name));
    }

    /// <summary>EndOfFrame: performs a requested load.</summary>
    internal void EndOfFrame()
    {
        if (_pendingName is not null)
        {
            var name = _pendingName;
            _pendingName = null;
            _async = null;
            if (TryBuild(name, out var content)) _loop.SwitchTo(content!, IndexOf(name));
            return;
        }
        if (_async is null) return;
        var op = _async;
        if (_asyncContent is null)
        {
            if (Source is ISteppedSceneSource stepped && stepped.Has(op.SceneName))
            {
                if (!BuildSlice(stepped, op)) return;
            }
            else if (!TryBuild(op.SceneName, out _asyncContent))
                _asyncContent = null;
            if (_asyncContent is null)
            {
                op.Error = LastError;
                op.IsDone = true;
                _async = null;
                return;
            }
            op.Progress = 0.9f;
            _asyncBuiltFrame = (int)_loop.Time.FrameCount;
            return;
        }
        if (_loop.Time.FrameCount <= _asyncBuiltFrame) return;
        var built = _asyncContent;
        _async = null;
        _asyncContent = null;
        op.Progress = 1f;
        op.IsDone = true;
        _loop.SwitchTo(built, IndexOf(op.SceneName));
    }

    /// <summary>One slice of a stepped build; true once it has ended (built or failed).</summary>
    private bool BuildSlice(ISteppedSceneSource source, SceneLoadOperation op)
    {
        var name = op.SceneName;
        // The build thread answers to this loop, as the main thread does (per-loop state).
        _stepped ??= new SteppedSceneBuild(read => { _loop.MakeCurrent(); return source.Build(name, _loop, read); },
            _objectCounts.TryGetValue(name, out var known) ? known : source.EstimateObjects(name), AsyncBuildSteps);
        bool done = _stepped.Step();
        op.Progress = 0.9f * _stepped.Progress;
        if (!done) return false;
        var build = _stepped;
        _stepped = null;
        if (build.Error is SceneFileException e)
        {
            LastError = e.Message;
            _loop.Log.Error($"scene \"{name}\" not loaded: {e.Message}");
            return true;
        }
        if (build.Error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(build.Error);
        LastError = null;
        _objectCounts[name] = build.ObjectsRead;
        _asyncContent = build.Content;
        return true;
    }

    private bool TryBuild(string name, out SceneContent? content)
    {
        try
        {
            content = Source.Build(name, _loop);
            LastError = null;
            return true;
        }
        catch (SceneFileException e)
        {
            LastError = e.Message;
            _loop.Log.Error($"scene \"{name}\" not loaded: {e.Message}");
            content = null;
            LoadFailed?.Invoke(name, e.Message);
            return false;
        }
    }
}
