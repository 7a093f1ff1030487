using Ropefall.Platform.Physics;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.rope;

/// <summary>Draws the piece cut off a rope, from its first joint down to the hanging object,
/// and removes the whole piece 2 seconds after the cut; over its last moments the piece thins
/// away, so it never vanishes in one frame.</summary>
[Needs(typeof(LineStrip))]
[Needs(typeof(PhysicsBody))]
public sealed class ChildRopeRender : Behaviour
{
    public SceneTransform? target;
    public LineStrip? line;
    public int segments;
    public List<SceneObject?> joints = new();
    public bool rope = true;
    public bool NeedToDestroy = true;

    /// <summary>Seconds before removal over which the piece thins to nothing.</summary>
    public const float ThinningTime = 0.8f;
    private const float LifeTime = 2f;
    private const float Width = 0.1f;
    private double _builtAt = double.NaN;

    public void BuildChildRope(Material material)
    {
        var holder = Object.Parent!;
        target = holder.Parent?.Transform;
        line = Object.GetComponent<LineStrip>();
        line!.StartWidth = 0.1f;
        line.EndWidth = 0.1f;
        line.Material = material;
        segments = holder.ChildCount;
        line.PointCount = segments;
        joints = new List<SceneObject?>(new SceneObject?[segments]);
        for (int i = 1; i < segments; i++) joints[i] = holder.GetChild(i);
        _builtAt = Time.Time;
        if (NeedToDestroy) CallLater("removerope", LifeTime);
    }

    protected override void OnAfterFrame()
    {
        if (!rope || line is null) return;
        if (NeedToDestroy && !double.IsNaN(_builtAt))
        {
            float left = LifeTime - (float)(Time.Time - _builtAt);
            line.StartWidth = line.EndWidth = Width * Math.Clamp(left / ThinningTime, 0f, 1f);
        }
        RopeLine.Draw(line, segments, Transform, joints, target);
    }

    /// <summary>Destroys the holder and every joint of the piece, this one included.</summary>
    [Operation]
    public void removerope()
    {
        if (Object.Parent is { } holder) Destroy(holder);
    }
}
