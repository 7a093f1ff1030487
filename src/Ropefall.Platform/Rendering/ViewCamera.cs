using System.Numerics;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Rendering;

/// <summary>
/// A perspective camera looking along its object's −Z. Screen points are pixels from the
/// window's top-left corner (y down); viewport points run from (0, 0) at the bottom-left to
/// (1, 1) at the top-right. The main camera is the first enabled camera tagged "MainCamera",
/// else the first enabled camera.
/// </summary>
public sealed class ViewCamera : Behaviour
{
    public const string MainTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    [ValueRange(0, 179, AboveMin = true)]
    public float FieldOfView { get; set; } = 50f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;
    public Rgba Background { get; set; } = new(0.55f, 0.75f, 0.95f);

    private Vector2 Screen => Object.Scene?.Loop.Input.ScreenSize ?? new Vector2(1280, 720);

    public float Aspect => AspectOf(Screen);

    /// <summary>The width over the height of a window of <paramref name="screen"/> pixels (16:9 for one of no height).</summary>
    public static float AspectOf(Vector2 screen) => screen.Y > 0 ? screen.X / screen.Y : 16f / 9f;

    public static ViewCamera? FindMain(Scene scene)
    {
        var list = scene.FindSystem<CameraList>()?.Cameras;
        if (list is null) return null;
        ViewCamera? first = null;
        foreach (var c in list)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c.Object.CompareTag(MainTag)) return c;
            first ??= c;
        }
        return first;
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Transform.WorldPosition;
            var rot = Transform.WorldRotation;
            return Matrix4x4.CreateLookAt(pos, pos + Vector3.Transform(-Vector3.UnitZ, rot), Vector3.Transform(Vector3.UnitY, rot));
        }
    }

    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, Aspect, NearClip, FarClip);

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / Screen.X, 1f - screen.Y / Screen.Y, screen.Z);

    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(ScreenToViewportPoint(new Vector3(screen, 0)));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var dir = ViewportDirection(viewport.X, viewport.Y);
        return new Ray(Transform.WorldPosition, dir);
    }

    /// <summary>The world point at <c>screen.Z</c> units in front of the camera (along its
    /// forward axis) under the screen point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var vp = ScreenToViewportPoint(screen);
        var dir = ViewportDirection(vp.X, vp.Y);
        var forward = Transform.Forward;
        float along = Vector3.Dot(dir, forward);
        return Transform.WorldPosition + dir * (screen.Z / MathF.Max(1e-6f, along));
    }

    /// <summary>Pixels (top-left origin) and the depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix);
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(float.NaN);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var depth = Vector3.Dot(world - Transform.WorldPosition, Transform.Forward);
        return new Vector3((ndc.X * 0.5f + 0.5f) * Screen.X, (1f - (ndc.Y * 0.5f + 0.5f)) * Screen.Y, depth);
    }

    private Vector3 ViewportDirection(float vx, float vy)
    {
        float tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var local = new Vector3((vx * 2f - 1f) * tanHalf * Aspect, (vy * 2f - 1f) * tanHalf, -1f);
        return Vector3.Normalize(Vector3.Transform(local, Transform.WorldRotation));
    }

    protected internal override void OnEnabled() => CameraList.Of(Scene).Cameras.Add(this);

    protected internal override void OnDisabled() => CameraList.Of(Object.Scene ?? Scene).Cameras.Remove(this);

    /// <summary>The cameras of a scene in the order they were enabled.</summary>
    private sealed class CameraList : ISceneSystem
    {
        public readonly List<ViewCamera> Cameras = new();
        public static CameraList Of(Scene scene) => scene.GetSystem(static _ => new CameraList());
    }
}
