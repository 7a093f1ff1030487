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
}
