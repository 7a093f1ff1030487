/*
 * Detaches the two end markers, starts one looping tween towards the second, and from then on
 * redraws the track between the markers each frame.
 */
using Ropefall.Platform.Motion;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.props;

/// <summary>Slides its object back and forth between two markers and draws the track.</summary>
public sealed class SlideObject : Behaviour
{
    /// <summary>
    /// Sets only where the drawn track begins; the tween is never given this position.
    /// </summary>
    public MeshView? Startpos;
    public MeshView? targetpos;
    public LineStrip? m_line;
    /// <summary>Seconds of one pass from one end to the other.</summary>
    [ValueRange(-1_000, 1_000)]
    public float speed = 3f;

    protected override void OnFirstFrame()
    {
        // Unparented first, so that a marker placed under the moving object isn't carried along
        // with it.
        Startpos?.Object.SetParent(null, keepWorldPlacement: true);
        targetpos?.Object.SetParent(null, keepWorldPlacement: true);
        // Only the mesh views are switched off; OnFrame still reads the markers' transforms.
        if (Startpos is not null) Startpos.Enabled = false;
        if (targetpos is not null) targetpos.Enabled = false;
        // Matches the indices 0 and 1 that OnFrame writes.
        if (m_line is not null) m_line.PointCount = 2;
        if (targetpos is not null)
            Tweener.MoveTo(Object, targetpos.Transform.WorldPosition,
                new TweenOptions { Time = speed, Ease = Ease.linear, IsLocal = true, Loop = LoopType.pingPong });
    }

    protected override void OnFrame()
    {
        if (m_line is null || Startpos is null || targetpos is null) return;
        m_line.SetPosition(0, Startpos.Transform.WorldPosition);
        m_line.SetPosition(1, targetpos.Transform.WorldPosition);
    }
}
