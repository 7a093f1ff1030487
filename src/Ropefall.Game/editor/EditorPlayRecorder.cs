using System.Numerics;
using Ropefall.Game.level;
using Ropefall.Platform.Input;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.editor;

/// <summary>
/// Rides along in a level played from the editor: records the pointer's presses, moves and
/// releases as world points on the rope plane (so the script stays right in any window), notes
/// how the play ended, and leads back to the editor on Esc.
/// </summary>
public sealed class EditorPlayRecorder : Behaviour
{
    private double _start = -1;
    private bool _ended;
    private Vector2 _last;

    protected override void OnCreated()
    {
        var session = EditorSession.Of(Loop);
        session.LastPlay.Clear();
        session.LastResult = "";
    }

    protected override void OnFrame()
    {
        var session = EditorSession.Of(Loop);
        if (Input.GetKeyDown(Key.Escape))
        {
            Time.Scale = 1;
            Loop.Scenes.Load(EditorSession.SceneName);
            return;
        }
        if (!_ended && GameManager.OnDone && GameManager.instance is { Result: not "playing" } gm)
        {
            _ended = true;
            session.LastResult = gm.Result;
        }
        if (_ended) return;
        // Scripts count from the moment the game scene began, as the level checker plays them;
        // the level is switched on at the scene's first frame, which is this one's first.
        if (_start < 0) _start = Time.UnscaledTime - Time.UnscaledDeltaTime;
        double t = Time.UnscaledTime - _start;
        var p = Input.PointerPosition;
        if (Input.GetButtonDown(0)) Add(session, t, ScriptAction.Press, p);
        else if (Input.GetButton(0) && Vector2.DistanceSquared(p, _last) > 1) Add(session, t, ScriptAction.Move, p);
        if (Input.GetButtonUp(0)) Add(session, t, ScriptAction.Release, p);
    }

    private void Add(EditorSession session, double t, ScriptAction action, Vector2 pixel)
    {
        _last = pixel;
        var world = ViewCamera.FindMain(Scene) is { } cam ? OnRopePlane(cam, pixel) : null;
        session.LastPlay.Add(new ScriptEvent(Math.Round(t, 3), action, pixel, World: world));
    }

    /// <summary>Where the pointer's ray meets the plane z = 0 that the ropes hang in.</summary>
    public static Vector3? OnRopePlane(ViewCamera cam, Vector2 pixel)
    {
        var ray = cam.ScreenPointToRay(pixel);
        if (MathF.Abs(ray.Direction.Z) < 1e-5f) return null;
        float k = -ray.Origin.Z / ray.Direction.Z;
        return k < 0 ? null : ray.Origin + ray.Direction * k;
    }
}
