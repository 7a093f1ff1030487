using System.Numerics;

namespace Ropefall.Platform.Scenes;

/// <summary>
/// Placement of a scene object: a local pose relative to its parent, and the world pose derived
/// from the chain of parents. Rotations are quaternions; Euler angles are degrees applied in
/// the order Z, X, Y. Y is up, the camera looks along −Z.
/// </summary>
public sealed class SceneTransform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World pose read back as last worked out, until this pose or an ancestor's changes. The
    // cached values come from the very same arithmetic as before, so they are the same floats.
    private Vector3 _worldPosition;
    private Quaternion _worldRotation;
    private bool _worldPositionKnown;
    private bool _worldRotationKnown;
    // True while this transform or one under it may hold a cached pose. When it is true, it is
    // true for every ancestor too, so forgetting can stop at the first transform where it is false.
    private bool _cachedBelow;
    // True while the local rotation is exactly identity and the local scale exactly one: turning
    // and scaling a point then give the point back bit for bit (unless a coordinate is -0, which
    // they turn into +0), so the point helpers below can skip them.
    private bool _plain = true;

    internal SceneTransform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }

    public SceneTransform? Parent => Object.Parent?.Transform;

    public override string ToString() => $"{Object.Name} (SceneTransform)";

    /// <summary>Counts changes of this transform's own local pose; physics uses it to see code moves.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Changed(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.ToDegrees(_localRotation);
        set => LocalRotation = Euler.FromDegrees(value);
    }

    public Vector3 WorldPosition
    {
        get
        {
            if (_worldPositionKnown) return _worldPosition;
            var p = Parent;
            var world = p is null ? _localPosition : p.TransformPoint(_localPosition);
            _worldPosition = world;
            _worldPositionKnown = true;
            MarkCached();
            return world;
        }
        set
        {
            var p = Parent;
            LocalPosition = p is null ? value : p.InverseTransformPoint(value);
        }
    }

    public Quaternion WorldRotation
    {
        get
        {
            if (_worldRotationKnown) return _worldRotation;
            var p = Parent;
            var world = p is null ? _localRotation : Quaternion.Normalize(p.WorldRotation * _localRotation);
            _worldRotation = world;
            _worldRotationKnown = true;
            MarkCached();
            return world;
        }
        set
        {
            var p = Parent;
            LocalRotation = p is null ? value : Quaternion.Inverse(p.WorldRotation) * value;
        }
    }

    public Vector3 WorldEulerAngles
    {
        get => Euler.ToDegrees(WorldRotation);
        set => WorldRotation = Euler.FromDegrees(value);
    }

    /// <summary>World scale, ignoring shear (product of the local scales up the chain).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var p = Parent;
            return p is null ? _localScale : p.LossyScale * _localScale;
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, WorldRotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, WorldRotation);
    /// <summary>The object's forward direction: its local −Z in world space.</summary>
    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, WorldRotation);

    /// <summary>Local-to-world matrix (scale, then rotation, then translation, up the chain).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                        Matrix4x4.CreateTranslation(_localPosition);
            var p = Parent;
            return p is null ? local : local * p.LocalToWorld;
        }
    }

    public Vector3 TransformPoint(Vector3 localPoint)
    {
        var world = _plain && NoNegativeZero(localPoint)
            ? _localPosition + localPoint
            : _localPosition + Vector3.Transform(localPoint * _localScale, _localRotation);
        var p = Parent;
        return p is null ? world : p.TransformPoint(world);
    }

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        var p = Parent;
        var inParent = p is null ? worldPoint : p.InverseTransformPoint(worldPoint);
        var offset = inParent - _localPosition;
        if (_plain && NoNegativeZero(offset)) return offset;
        var unrotated = Vector3.Transform(offset, Quaternion.Inverse(_localRotation));
        return unrotated / SafeScale(_localScale);
    }

    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, WorldRotation);

    /// <summary>Sets world position and rotation in one go.</summary>
    public void SetWorldPose(Vector3 worldPosition, Quaternion worldRotation)
    {
        var p = Parent;
        if (p is null)
        {
            _localPosition = worldPosition;
            _localRotation = Quaternion.Normalize(worldRotation);
        }
        else
        {
            _localPosition = p.InverseTransformPoint(worldPosition);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(p.WorldRotation) * worldRotation);
        }
        Changed();
    }

    /// <summary><see cref="SetWorldPose"/> given the parent's world rotation (the same arithmetic).</summary>
    private void SetWorldPoseUnder(Vector3 worldPosition, Quaternion worldRotation, SceneTransform? parent, in Quaternion parentWorldRotation)
    {
        if (parent is null)
        {
            _localPosition = worldPosition;
            _localRotation = Quaternion.Normalize(worldRotation);
        }
        else
        {
            _localPosition = parent.InverseTransformPoint(worldPosition);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(parentWorldRotation) * worldRotation);
        }
        Changed();
    }

    /// <summary><see cref="SetWorldPoseUnder"/>, then the world pose read back at once and kept,
    /// worked out exactly as <see cref="WorldPosition"/> and <see cref="WorldRotation"/> would.</summary>
    internal void SetWorldPoseAndKeep(Vector3 worldPosition, Quaternion worldRotation, SceneTransform? parent, in Quaternion parentWorldRotation)
    {
        SetWorldPoseUnder(worldPosition, worldRotation, parent, parentWorldRotation);
        _worldPosition = parent is null ? _localPosition : parent.TransformPoint(_localPosition);
        _worldRotation = parent is null ? _localRotation : Quaternion.Normalize(parentWorldRotation * _localRotation);
        _worldPositionKnown = true;
        _worldRotationKnown = true;
        MarkCached();
    }

    /// <summary>True while the world pose read last is still kept: neither this transform nor
    /// any parent changed since (nor its place under them).</summary>
    internal bool WorldPoseKnown => _worldPositionKnown && _worldRotationKnown;

    /// <summary>Forgets the cached world pose of this transform and of everything under it.</summary>
    internal void ParentChanged() => ForgetWorldPose();

    private void Changed()
    {
        _plain = IsIdentity(_localRotation) && IsOne(_localScale);
        Version++;
        ForgetWorldPose();
    }

    private void MarkCached()
    {
        for (var t = this; t is not null && !t._cachedBelow; t = t.Parent) t._cachedBelow = true;
    }

    private void ForgetWorldPose()
    {
        if (!_cachedBelow) return;
        _cachedBelow = false;
        _worldPositionKnown = false;
        _worldRotationKnown = false;
        var kids = Object.KidsAsBuilt;
        for (int i = 0; i < kids.Count; i++) kids[i].Transform.ForgetWorldPose();
    }

    /// <summary>Turns the object so that its forward (−Z) points at the point, with world up.</summary>
    public void LookAt(Vector3 worldPoint)
    {
        var dir = worldPoint - WorldPosition;
        if (dir.LengthSquared() < 1e-12f) return;
        WorldRotation = LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    /// <summary>The rotation whose forward (−Z) is <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (MathF.Abs(Vector3.Dot(forward, up)) > 0.999f) up = MathF.Abs(forward.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        var m = Matrix4x4.CreateLookAt(Vector3.Zero, forward, up);
        Matrix4x4.Invert(m, out var world);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(world));
    }

    private static bool IsIdentity(Quaternion q) =>
        BitConverter.SingleToUInt32Bits(q.X) == 0 && BitConverter.SingleToUInt32Bits(q.Y) == 0 &&
        BitConverter.SingleToUInt32Bits(q.Z) == 0 && BitConverter.SingleToUInt32Bits(q.W) == 0x3f800000u;

    private static bool IsOne(Vector3 v) =>
        BitConverter.SingleToUInt32Bits(v.X) == 0x3f800000u && BitConverter.SingleToUInt32Bits(v.Y) == 0x3f800000u &&
        BitConverter.SingleToUInt32Bits(v.Z) == 0x3f800000u;

    private static bool NoNegativeZero(Vector3 v) =>
        BitConverter.SingleToUInt32Bits(v.X) != 0x80000000u && BitConverter.SingleToUInt32Bits(v.Y) != 0x80000000u &&
        BitConverter.SingleToUInt32Bits(v.Z) != 0x80000000u;

    private static Vector3 SafeScale(Vector3 s) =>
        new(MathF.Abs(s.X) < 1e-12f ? 1e-12f : s.X, MathF.Abs(s.Y) < 1e-12f ? 1e-12f : s.Y, MathF.Abs(s.Z) < 1e-12f ? 1e-12f : s.Z);
}
