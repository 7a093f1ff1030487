using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Rendering;

/// <summary>
/// Snapshots taken for a scene: drawn by the loop's <see cref="ISnapshotRenderer"/> and freed,
/// every one, when the scene unloads (a scene system's end), so leaving and reopening a scene
/// never piles up textures.
/// </summary>
public sealed class Snapshots : ISceneSystem
{
    private readonly ISnapshotRenderer _renderer;
    private readonly List<Snapshot> _taken = new();

    private Snapshots(ISnapshotRenderer renderer) => _renderer = renderer;

    /// <summary>True when the loop can draw snapshots (a window's renderer is registered).</summary>
    public static bool Available(Scene scene) => scene.Loop.Services.Find<ISnapshotRenderer>() is not null;

    /// <summary>
    /// A picture of <paramref name="subject"/> (a tree in no scene) seen through
    /// <paramref name="view"/>, <paramref name="width"/> × <paramref name="height"/> pixels; it is
    /// drawn before the next frame. Null when there is no renderer (headless runs, tests).
    /// </summary>
    public static Snapshot? Take(Scene scene, SceneObject subject, SnapshotView view, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (subject.Scene is not null) throw new ArgumentException($"{subject} is in {subject.Scene}: a snapshot draws a tree that is in no scene", nameof(subject));
        if (scene.IsUnloaded || scene.Loop.Services.Find<ISnapshotRenderer>() is not { } renderer) return null;
        var set = scene.GetSystem(_ => new Snapshots(renderer));
        var snapshot = new Snapshot(subject, view, width, height);
        set._taken.Add(snapshot);
        renderer.Draw(snapshot);
        return snapshot;
    }

    /// <summary>The snapshots of <paramref name="scene"/> that are not freed yet.</summary>
    public static int LiveCount(Scene scene) => scene.FindSystem<Snapshots>()?._taken.Count ?? 0;

    void ISceneSystem.Dispose()
    {
        foreach (var s in _taken)
        {
            s.IsReleased = true;
            _renderer.Release(s);
        }
        _taken.Clear();
    }
}
