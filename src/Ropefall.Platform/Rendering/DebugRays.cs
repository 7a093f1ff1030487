using System.Numerics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Rendering;

/// <summary>Rays that the debug view (F4) draws this frame, such as what the enemies' eyes cast;
/// cleared at the end of every frame.</summary>
public sealed class DebugRays : ISceneSystem
{
    public static DebugRays For(Scene scene) => scene.GetSystem(static _ => new DebugRays());

    public List<(Vector3 From, Vector3 To, Rgba Color)> Lines { get; } = new();

    public void Add(Vector3 from, Vector3 to, Rgba color) => Lines.Add((from, to, color));

    public void EndOfFrame() => Lines.Clear();
}
