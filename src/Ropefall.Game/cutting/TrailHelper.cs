/*
 * Empties a trail on enable by holding its point lifetime at zero until the frame ends, then
 * restoring the lifetime read at creation.
 */
using Ropefall.Platform.Frames;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.cutting;

/// <summary>Starts a trail afresh each time the component is enabled: no points from before.</summary>
public class TrailHelper : Behaviour
{
    protected Trail? mTrail;
    protected float mTime;

    public Trail? Trail => mTrail;
    public float RecordedLifetime => mTime;

    protected override void OnCreated()
    {
        mTrail = Object.GetComponent<Trail>();
        if (mTrail is null)
        {
            Log.Info($"trail helper on '{Object.Name}': the trail is invalid");
            return;
        }
        // A lifetime set on the trail after this is overwritten by the next reset.
        mTime = mTrail.PointLifetime;
    }

    protected override void OnEnabled()
    {
        if (mTrail is not null) StartRoutine(ResetTrails());
    }

    private IEnumerator<Wait> ResetTrails()
    {
        mTrail!.PointLifetime = 0;
        // Without this wait the zero would be replaced at once and clear nothing.
        yield return Wait.EndOfFrame;
        mTrail.PointLifetime = mTime;
    }
}
