using Ropefall.Platform.Content;
using Ropefall.Platform.Frames;

namespace Ropefall.Platform.Scenes;

/// <summary>
/// Scene loading by name or build index. A synchronous load takes effect in the EndOfFrame
/// phase of the frame that asked for it, so the rest of the asking operation still runs in the
/// old scene. An asynchronous load builds the scene one frame later (progress 0.9) and switches
/// to it the frame after (progress 1, done). A scene that fails to build is logged and the old
/// scene keeps running.
/// </summary>
public sealed class SceneLoader
{
    private readonly GameLoop _loop;
    private string? _pendingName;
    private SceneLoadOperation? _async;
    private SceneContent? _asyncContent;
    private int _asyncBuiltFrame;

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
    public void Load(string name) => _pendingName = name;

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
            if (!TryBuild(op.SceneName, out _asyncContent))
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
