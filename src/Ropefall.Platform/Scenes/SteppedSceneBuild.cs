namespace Ropefall.Platform.Scenes;

/// <summary>
/// One scene built a slice at a time: each <see cref="Step"/> reads the next
/// <see cref="ObjectsPerStep"/> objects and returns. The build runs on its own thread, but in
/// lock-step with the caller: the caller waits while it runs and it waits while the caller
/// runs, so no two threads ever work at once, and every run cuts the work at the same objects
/// (the frames a load takes do not depend on the machine's speed).
/// </summary>
internal sealed class SteppedSceneBuild : IDisposable
{
    private readonly Func<Action, SceneContent> _build;
    private readonly SemaphoreSlim _toWorker = new(0), _toCaller = new(0);
    private Thread? _thread;
    private volatile bool _cancel;
    private int _read;

    public SteppedSceneBuild(Func<Action, SceneContent> build, int expectedObjects, int steps)
    {
        _build = build;
        Expected = Math.Max(1, expectedObjects);
        ObjectsPerStep = Math.Max(1, (Expected + steps - 1) / steps);
    }

    public int Expected { get; }
    public int ObjectsPerStep { get; }
    public int ObjectsRead => _read;
    public bool IsDone { get; private set; }
    public SceneContent? Content { get; private set; }
    public Exception? Error { get; private set; }

    /// <summary>0..1 of the expected objects read; 1 once built.</summary>
    public float Progress => IsDone ? 1f : Math.Min(0.99f, _read / (float)Expected);

    /// <summary>Runs the next slice; true once the scene is built (or failed).</summary>
    public bool Step()
    {
        if (IsDone) return true;
        if (_thread is null)
        {
            _thread = new Thread(Run) { IsBackground = true, Name = "scene build" };
            _thread.Start();
        }
        else _toWorker.Release();
        _toCaller.Wait();
        return IsDone;
    }

    private void Run()
    {
        try
        {
            Content = _build(ObjectRead);
        }
        catch (OperationCanceledException) when (_cancel) { }
        catch (Exception e)
        {
            Error = e;
        }
        IsDone = true;
        _toCaller.Release();
    }

    private void ObjectRead()
    {
        if (++_read % ObjectsPerStep != 0) return;
        _toCaller.Release();
        _toWorker.Wait();
        if (_cancel) throw new OperationCanceledException();
    }

    /// <summary>An abandoned build ends at its next slice.</summary>
    public void Dispose()
    {
        if (IsDone || _thread is null) return;
        _cancel = true;
        _toWorker.Release();
    }
}
