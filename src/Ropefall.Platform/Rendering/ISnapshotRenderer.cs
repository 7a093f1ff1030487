namespace Ropefall.Platform.Rendering;

/// <summary>
/// The window's renderer as a service for pictures drawn offscreen (palette icons). Only a
/// window registers one: with no window there is no GPU, and callers fall back to drawing
/// without it.
/// </summary>
public interface ISnapshotRenderer
{
    /// <summary>Queues <paramref name="snapshot"/>: it is drawn once, before the next frame is drawn.</summary>
    void Draw(Snapshot snapshot);

    /// <summary>Frees the snapshot's texture. The frame being made may still show it, so the
    /// texture goes before the next frame is drawn.</summary>
    void Release(Snapshot snapshot);
}
