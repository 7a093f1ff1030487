using System.Numerics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Tests.Scenes;

public class TransformCacheTests
{
    private static Vector3 Walked(SceneTransform t) =>
        t.Parent is null ? t.LocalPosition : t.Parent.TransformPoint(t.LocalPosition);

    // World poses are kept between reads; every way a pose can change must reach the
    // descendants that already read theirs, and the kept value must be bit for bit the walked one.
    [Fact]
    public void WorldPose_FollowsEveryChangeAboveIt()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        var other = new SceneObject("Other");
        b.SetParent(a, keepWorldPlacement: false);
        c.SetParent(b, keepWorldPlacement: false);
        b.Transform.LocalPosition = new Vector3(1, 2, 3);
        c.Transform.LocalPosition = new Vector3(0.3f, 0.1f, -0.7f);
        other.Transform.LocalPosition = new Vector3(-5, 0, 0);
        var changes = new Action[]
        {
            () => a.Transform.LocalPosition = new Vector3(0.1f, -4, 2),
            () => a.Transform.LocalEulerAngles = new Vector3(10, 33, 71),
            () => a.Transform.LocalScale = new Vector3(2, 0.5f, 3),
            () => b.Transform.SetWorldPose(new Vector3(7, 1, 1), Quaternion.CreateFromYawPitchRoll(1, 0.2f, 0.3f)),
            () => b.SetParent(other, keepWorldPlacement: false),
            () => other.Transform.WorldRotation = Quaternion.CreateFromYawPitchRoll(-0.4f, 1, 0),
            () => b.SetParent(null),
        };
        foreach (var change in changes)
        {
            _ = c.Transform.WorldPosition;
            _ = c.Transform.WorldRotation;
            change();
            Assert.Equal(Walked(c.Transform), c.Transform.WorldPosition);
            var p = c.Transform.Parent!;
            Assert.Equal(Quaternion.Normalize(p.WorldRotation * c.Transform.LocalRotation), c.Transform.WorldRotation);
        }
    }

    // A parent that neither turns nor scales skips the turning and scaling arithmetic: the
    // result must still be the full arithmetic's bits, the sign of zero included (the full
    // arithmetic turns -0 into +0).
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 2f, 3f)]
    [InlineData(-0f, 0.5f, -0f, 0f, -0f, 0f)]
    [InlineData(-0f, -0f, -0f, -0f, -0f, -0f)]
    [InlineData(1e-30f, -7.25f, 123456.7f, -0f, 4f, -2.5f)]
    public void PlainParent_GivesTheFullArithmeticsBits(float px, float py, float pz, float ox, float oy, float oz)
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(ox, oy, oz);
        var point = new Vector3(px, py, pz);
        var expected = parent.Transform.LocalPosition + Vector3.Transform(point * Vector3.One, Quaternion.Identity);
        AssertSameBits(expected, parent.Transform.TransformPoint(point));
        var back = Vector3.Transform(point - parent.Transform.LocalPosition, Quaternion.Inverse(Quaternion.Identity)) / Vector3.One;
        AssertSameBits(back, parent.Transform.InverseTransformPoint(point));
        // Turned by a hair, the shortcut no longer applies.
        parent.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1e-3f, 0, 0);
        AssertSameBits(parent.Transform.LocalPosition + Vector3.Transform(point, parent.Transform.LocalRotation), parent.Transform.TransformPoint(point));
    }

    private static void AssertSameBits(Vector3 expected, Vector3 actual) =>
        Assert.Equal(
            (BitConverter.SingleToUInt32Bits(expected.X), BitConverter.SingleToUInt32Bits(expected.Y), BitConverter.SingleToUInt32Bits(expected.Z)),
            (BitConverter.SingleToUInt32Bits(actual.X), BitConverter.SingleToUInt32Bits(actual.Y), BitConverter.SingleToUInt32Bits(actual.Z)));
}
