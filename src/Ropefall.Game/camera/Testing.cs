using System.Numerics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.camera;

/// <summary>Turns its object towards a target at a limited rate (radians per scaled second).</summary>
public sealed class Testing : Behaviour
{
    public SceneTransform? target;
    public float speed = 1f;

    protected override void OnFrame()
    {
        if (target is null) return;
        var d = target.WorldPosition - Transform.WorldPosition;
        if (d.LengthSquared() < 1e-12f) return;
        var f = RotateTowards(Transform.Forward, Vector3.Normalize(d), speed * Time.DeltaTime);
        Transform.WorldRotation = SceneTransform.LookRotation(f, Vector3.UnitY);
    }

    /// <summary>The unit direction <paramref name="from"/> turned towards <paramref name="to"/> by at most <paramref name="maxRadians"/>.</summary>
    public static Vector3 RotateTowards(Vector3 from, Vector3 to, float maxRadians)
    {
        from = Vector3.Normalize(from);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f));
        if (angle <= maxRadians || angle < 1e-6f) return to;
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f) axis = MathF.Abs(from.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        return Vector3.Normalize(Vector3.Transform(from, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians)));
    }
}
