using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Rendering;

/// <summary>Keeps the line strip on its object running through the world positions of
/// <see cref="Targets"/>, in the AfterFrame phase (chains, tracks, simple ropes).</summary>
[Needs(typeof(LineStrip))]
public sealed class LineThrough : Behaviour
{
    public List<SceneObject> Targets { get; set; } = new();

    protected internal override void OnAfterFrame()
    {
        var line = Object.GetComponent<LineStrip>()!;
        int n = 0;
        foreach (var t in Targets) if (t.IsAlive) n++;
        line.PointCount = n;
        int i = 0;
        foreach (var t in Targets)
            if (t.IsAlive) line.SetPosition(i++, t.Transform.WorldPosition);
    }
}
