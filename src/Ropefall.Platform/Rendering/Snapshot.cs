using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Rendering;

/// <summary>
/// A picture of a small tree of meshes, drawn once by the window's renderer into an offscreen
/// texture of <see cref="Width"/> × <see cref="Height"/> pixels on a transparent ground, seen
/// through <see cref="View"/>. A <see cref="UI.UiImage"/> shows it through its
/// <see cref="UI.UiImage.Picture"/>. Take one with <see cref="Snapshots.Take"/>: it belongs to
/// the scene it was taken for and its texture is freed when that scene unloads.
/// </summary>
public sealed class Snapshot
{
    internal Snapshot(SceneObject subject, SnapshotView view, int width, int height)
    {
        Subject = subject;
        View = view;
        Width = width;
        Height = height;
    }

    /// <summary>The tree drawn: its active objects' enabled meshes, placed by their transforms.
    /// It belongs to no scene, so nothing in it runs.</summary>
    public SceneObject Subject { get; }

    public SnapshotView View { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Set by the renderer once the texture holds the picture; until then it shows nothing.</summary>
    public bool IsDrawn { get; set; }

    /// <summary>The texture is freed (or will be before the next frame is drawn); it is never drawn again.</summary>
    public bool IsReleased { get; internal set; }

    public override string ToString() => $"snapshot of {Subject.Name} ({Width}×{Height})";
}
