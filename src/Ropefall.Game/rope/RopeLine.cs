using System.Numerics;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.rope;

/// <summary>The drawing rule that ropes and cut-off pieces share: point 0 at the rope's own
/// object, the last point at the target, point i at the joint in slot i.</summary>
internal static class RopeLine
{
    public static void Draw(LineStrip line, int segments, SceneTransform self, List<SceneObject?> joints, SceneTransform? target)
    {
        for (int i = 0; i < segments; i++)
        {
            Vector3 p;
            if (i == 0) p = self.WorldPosition;
            else if (i == segments - 1 && target is not null) p = target.WorldPosition;
            else p = i < joints.Count && joints[i] is { IsDestroyed: false } j ? j.Transform.WorldPosition : self.WorldPosition;
            line.SetPosition(i, p);
        }
        line.Enabled = true;
    }
}
