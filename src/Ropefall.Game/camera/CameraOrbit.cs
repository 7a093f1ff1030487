/*
 * Reads the starting angles on the first frame, then updates them after each frame from the mouse
 * and finally aims the camera at the target. The position is never written, so distance does not
 * move the camera; it only scales how fast a drag changes the yaw.
 */
using System.Numerics;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.camera;

/// <summary>
/// The game camera: keeps orbit angles that the secondary button and the wheel change, and after
/// all other per-frame work turns the camera to face its target without moving it.
/// </summary>
public sealed class CameraOrbit : Behaviour
{
    public SceneTransform? target;
    [ValueRange(0, 10_000)]
    public float distance = 2f;
    public float xSpeed = 5f;
    public float ySpeed = 5f;
    public float yMinLimit = -90f;
    public float yMaxLimit = 90f;
    [ValueRange(0, 10_000)]
    public float distanceMin = 2f;
    [ValueRange(0, 10_000)]
    public float distanceMax = 10f;

    private float _rotationYAxis;
    private float _rotationXAxis;

    public float Yaw => _rotationYAxis;
    public float Pitch => _rotationXAxis;

    protected override void OnFirstFrame()
    {
        var angles = Transform.WorldEulerAngles;
        _rotationYAxis = angles.Y;
        _rotationXAxis = angles.X;
        // Keeps physics from turning the body against the rotation set here.
        if (Object.GetComponent<PhysicsBody>() is { } body) body.FreezeRotation = true;
    }

    protected override void OnAfterFrame()
    {
        if (target is null) return;
        if (Input.GetButton(1))
        {
            // With speed 5, distance 2 and a mouse step of 0.1, yaw grows by 1 degree and pitch
            // drops by 0.5. Yaw has no limit.
            _rotationYAxis += xSpeed * Input.GetAxis("Mouse X") * distance;
            _rotationXAxis -= ySpeed * Input.GetAxis("Mouse Y");
            _rotationXAxis = ClampAngle(_rotationXAxis, yMinLimit, yMaxLimit);
        }
        var r = Euler.FromDegrees(new Vector3(_rotationXAxis, _rotationYAxis, 0));
        // Scrolling up shortens the distance: from 5, a wheel step of 0.1 gives 4.5. Math.Clamp
        // throws if distanceMin exceeds distanceMax.
        distance = Math.Clamp(distance - 5f * Input.GetAxis("Mouse ScrollWheel"), distanceMin, distanceMax);
        Transform.WorldRotation = r;
        // A tiny step is enough, because the point only gives LookAt a direction.
        float t = Math.Clamp(Time.DeltaTime * 0.01f, 0f, 1f);
        var here = Transform.WorldPosition;
        var p = here + (target.WorldPosition - here) * t;
        Transform.LookAt(p);
    }

    /// <summary>
    /// Undoes at most one full turn before clamping: 400 becomes 40, but 800 becomes 440 and ends
    /// at max.
    /// </summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
