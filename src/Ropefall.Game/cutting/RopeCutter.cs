using System.Numerics;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.cutting;

/// <summary>
/// The finger trail: follows the pointer while it is pressed, hidden for 0.05 s after each press
/// so the jump from the old position leaves no streak, and emptied when the finger lifts.
/// The trail runs under the pointer on the plane z = <see cref="TrailPlaneZ"/>, just in front of
/// the scene (our camera looks along −Z from in front of it).
/// </summary>
public sealed class RopeCutter : Behaviour
{
    public const float TrailPlaneZ = 2.5f;

    public bool useTouch;
    public float trailRendTime;
    public float dragEndTime;
    public SceneTransform? tr;
    public ViewCamera? cam;
    public Trail? trailRend;

    protected override void OnFirstFrame()
    {
        tr = Transform;
        trailRend = Object.GetComponent<Trail>()!;
        trailRendTime = trailRend.PointLifetime;
    }

    protected override void OnFrame()
    {
        var trail = trailRend!;
        if (Input.GetButtonDown(0))
        {
            Log.Info("dwnn");
            trail.Enabled = false;
            CallLater("enablledd", 0.05f);
        }
        bool pressed = useTouch ? Input.TouchCount > 0 : Input.GetButton(0);
        if (pressed)
        {
            var screen = useTouch ? Input.GetTouch(0).Position : Input.PointerPosition;
            var camera = cam ?? ViewCamera.FindMain(Scene);
            if (camera is not null && PointOnPlane(camera, screen) is { } world)
                tr!.WorldPosition = new Vector3(world.X, world.Y, TrailPlaneZ);
            if (Time.Time > dragEndTime + 0.05) trail.PointLifetime = trailRendTime;
        }
        else
        {
            trail.PointLifetime = 0;
            dragEndTime = (float)Time.Time;
        }
    }

    [Operation]
    public void enablledd()
    {
        if (trailRend is not null) trailRend.Enabled = true;
    }

    /// <summary>
    /// The point under the pointer on the trail's plane. (Taken at depth 0, as a flat camera would,
    /// every point of a perspective camera's screen is the camera itself and the trail would
    /// never follow the finger.)
    /// </summary>
    private static Vector3? PointOnPlane(ViewCamera camera, Vector2 screen)
    {
        var ray = camera.ScreenPointToRay(screen);
        if (MathF.Abs(ray.Direction.Z) < 1e-6f) return null;
        float t = (TrailPlaneZ - ray.Origin.Z) / ray.Direction.Z;
        return t > 0 ? ray.GetPoint(t) : null;
    }
}
