using System.Numerics;
using Ropefall.Game.rope;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.cutting;

/// <summary>
/// The swipe tracker. While the pointer is held it notes, at most once per rope, the rope joint
/// that a ray through the pointer meets first; on release the noted joints are cut in order.
/// Rays are cast not only at the pointer's position of the frame but along the path from the
/// last frame's position, every <see cref="SampleSpacing"/> pixels, so a fast swipe across a
/// rope never misses it.
/// </summary>
public sealed class LineDrawScript : Behaviour
{
    /// <summary>Pixels between two rays along the pointer's path (a joint is wider than this on screen).</summary>
    public const float SampleSpacing = 4f;
    public const int MaxSamplesPerFrame = 512;

    public bool dragging;
    public ViewCamera? cam;

    private Vector2 _last;

    protected override void OnFirstFrame() => dragging = false;

    protected override void OnFrame()
    {
        // No swipe going and none starting: whether the gate is open or shut, nothing happens.
        if (!dragging && !Input.GetButtonDown(0)) return;
        var cutter = SwipeControlArj.mee!;
        var pointer = Input.PointerPosition;
        if (!CutGate.IsOpen(this))
        {
            // Paused, or a page or an ad card is in front: a swipe in progress ends without a cut.
            if (dragging) Cancel();
            return;
        }
        if (!dragging)
        {
            if (!Input.GetButtonDown(0) || Input.PressOnUi) return;
            cutter.SliceNewObjects.Clear();
            cutter.RopeHolderObj.Clear();
            dragging = true;
            _last = pointer;
        }
        NoteJointsAlong(_last, pointer);
        _last = pointer;
        if (Input.GetButtonUp(0)) Release();
    }

    /// <summary>The release: the noted joints get their "Joint_" names back by list position and
    /// are cut in list order.</summary>
    public void Release()
    {
        var cutter = SwipeControlArj.mee!;
        dragging = false;
        for (int i = 0; i < cutter.SliceNewObjects.Count; i++)
        {
            var joint = cutter.SliceNewObjects[i];
            joint.Name = RopeScript.JointPrefix + i;
            cutter.SliceObject(joint);
        }
    }

    /// <summary>Ends the swipe without cutting: the noted joints get their "Joint_" names back.</summary>
    public void Cancel()
    {
        var cutter = SwipeControlArj.mee!;
        dragging = false;
        for (int i = 0; i < cutter.SliceNewObjects.Count; i++) cutter.SliceNewObjects[i].Name = RopeScript.JointPrefix + i;
        cutter.SliceNewObjects.Clear();
        cutter.RopeHolderObj.Clear();
    }

    /// <summary>Notes the joints that rays through the pointer's path from <paramref name="from"/>
    /// to <paramref name="to"/> (screen pixels) meet first, at most one per rope.</summary>
    public void NoteJointsAlong(Vector2 from, Vector2 to)
    {
        var camera = cam ?? ViewCamera.FindMain(Scene);
        if (camera is null) return;
        var cutter = SwipeControlArj.mee!;
        var physics = PhysicsWorld.For(Scene);
        float length = Vector2.Distance(from, to);
        int samples = Math.Min(MaxSamplesPerFrame, Math.Max(1, (int)MathF.Ceiling(length / SampleSpacing)));
        // From the last position (already sampled last frame) to this one; a fresh press samples its own point.
        int first = length > 0 ? 1 : 0;
        for (int k = first; k <= samples; k++)
        {
            var p = samples == 0 ? to : Vector2.Lerp(from, to, k / (float)samples);
            if (!physics.Raycast(camera.ScreenPointToRay(p), out var hit)) continue;
            var obj = hit.Object;
            if (!obj.Name.Contains(RopeScript.JointPrefix, StringComparison.Ordinal)) continue;
            var holder = obj.Parent;
            if (holder is null || cutter.RopeHolderObj.Contains(holder)) continue;
            cutter.SliceNewObjects.Add(obj);
            cutter.RopeHolderObj.Add(holder);
            obj.Name = "joinD";
        }
    }
}
