using System.Numerics;

namespace Ropefall.Platform.Rendering;

/// <summary>
/// Where a camera stands so that a box of the world is in view at a window's aspect ratio. The
/// designed placement is kept whenever the box already fits it, so a level looks (and is cut)
/// as it was made in the window it was made for; otherwise the camera keeps its direction,
/// centres on the box and steps back just far enough.
/// </summary>
public static class ViewFit
{
    /// <summary>The camera position (world space) for a camera turned by <paramref name="rotation"/>
    /// (looking along its −Z) with a vertical field of view of <paramref name="fovYDegrees"/>.</summary>
    public static Vector3 Position(Vector3 designPosition, Quaternion rotation, float fovYDegrees, float aspect, Vector3 boxMin, Vector3 boxMax)
    {
        float tanV = MathF.Tan(fovYDegrees * MathF.PI / 360f);
        float tanH = tanV * MathF.Max(1e-3f, aspect);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        if (Fits(designPosition)) return designPosition;

        // Centre on the box across the view, then step back until every corner is inside.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var d = Corner(i) - designPosition;
            float x = Vector3.Dot(d, right), y = Vector3.Dot(d, up);
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        var centred = designPosition + right * ((minX + maxX) / 2) + up * ((minY + maxY) / 2);
        float back = 0;
        for (int i = 0; i < 8; i++)
        {
            var d = Corner(i) - centred;
            float x = MathF.Abs(Vector3.Dot(d, right)), y = MathF.Abs(Vector3.Dot(d, up)), z = Vector3.Dot(d, forward);
            back = MathF.Max(back, MathF.Max(x / tanH, y / tanV) - z);
        }
        return centred - forward * back;

        Vector3 Corner(int i) => new((i & 1) == 0 ? boxMin.X : boxMax.X, (i & 2) == 0 ? boxMin.Y : boxMax.Y, (i & 4) == 0 ? boxMin.Z : boxMax.Z);

        bool Fits(Vector3 camera)
        {
            for (int i = 0; i < 8; i++)
            {
                var d = Corner(i) - camera;
                float z = Vector3.Dot(d, forward);
                if (z <= 0 || MathF.Abs(Vector3.Dot(d, right)) > z * tanH || MathF.Abs(Vector3.Dot(d, up)) > z * tanV) return false;
            }
            return true;
        }
    }
}
