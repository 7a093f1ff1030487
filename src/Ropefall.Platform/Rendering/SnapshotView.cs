using System.Numerics;

namespace Ropefall.Platform.Rendering;

/// <summary>
/// Where a snapshot is seen from (world space of its subject): a perspective camera at
/// <see cref="Position"/> looking at <see cref="Target"/>, and the one light's direction (the way
/// the light travels). <see cref="NearClip"/> and <see cref="FarClip"/> bracket the subject.
/// </summary>
public readonly record struct SnapshotView(Vector3 Position, Vector3 Target, Vector3 Up, float FieldOfView, float NearClip, float FarClip, Vector3 LightDirection)
{
    public Vector3 Forward => Vector3.Normalize(Target - Position);
}
