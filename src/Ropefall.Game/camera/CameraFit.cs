using System.Numerics;
using Ropefall.Game.hero;
using Ropefall.Game.level;
using Ropefall.Game.rope;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.camera;

/// <summary>
/// Keeps the level's play area (from the hero's drop, its ropes and every waypoint of its paths
/// to the finish ship) in view in any window shape: the camera keeps its designed placement where
/// that shows the whole area and otherwise steps back (<see cref="ViewFit"/>). Recomputed when
/// the level or the window's shape changes; the orbit camera, when on, is left alone.
/// </summary>
public sealed class CameraFit : Behaviour
{
    /// <summary>Metres of room kept around the play area.</summary>
    public float margin = 1f;

    /// <summary>Metres kept above the highest rope anchor (the beam the ropes hang from is thin).</summary>
    public float topMargin = 0.5f;

    /// <summary>Height of the ship's mast above its origin and its half length, in metres.</summary>
    public Vector3 shipExtent = new(2.5f, 5f, 1.5f);

    /// <summary>Where the scene placed the camera: kept whenever it shows the whole play area.</summary>
    public Vector3 DesignPosition { get; private set; }
    private LevelData? _framedLevel;
    private float _framedAspect;

    /// <summary>The play area of the level being framed, world space.</summary>
    public (Vector3 Min, Vector3 Max) PlayArea { get; private set; }

    protected override void OnFirstFrame() => DesignPosition = Transform.WorldPosition;

    protected override void OnFrame()
    {
        var level = LevelData.instance;
        // Framed already for this level and this window shape: every way on from here ends with
        // nothing done, so most frames stop at this, before the look-ups below.
        if (level is not null && ReferenceEquals(level, _framedLevel) && ViewCamera.AspectOf(Input.ScreenSize) == _framedAspect) return;
        var camera = Object.GetComponent<ViewCamera>();
        if (camera is null || level is null || !level.Object.ActiveInHierarchy) return;
        if (Object.GetComponent<CameraOrbit>() is { IsActiveAndEnabled: true }) return;
        if (ReferenceEquals(level, _framedLevel) && camera.Aspect == _framedAspect) return;
        _framedLevel = level;
        _framedAspect = camera.Aspect;
        PlayArea = AreaOf(level);
        Transform.WorldPosition = ViewFit.Position(DesignPosition, Transform.WorldRotation, camera.FieldOfView, camera.Aspect, PlayArea.Min, PlayArea.Max);
    }

    private static readonly string[] _hazardTags = ["Spike", "water", "fire", "Barrels", "WaterGapFill", "Shooter"];

    private static bool Under(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    private static bool IsHazard(SceneObject o)
    {
        foreach (var tag in _hazardTags)
            if (o.CompareTag(tag)) return true;
        return o.GetComponentInParents<Ropefall.Game.enemies.AiController>() is not null;
    }

    /// <summary>The box around what the player must see of <paramref name="level"/>.</summary>
    public (Vector3 Min, Vector3 Max) AreaOf(LevelData level)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        void Add(Vector3 p) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        foreach (var rope in level.Object.GetComponentsInChildren<RopeScript>(includeInactive: false)) Add(rope.Transform.WorldPosition);
        if (CharacterController.instance is { } hero && hero.Object.ActiveInHierarchy) Add(hero.Transform.WorldPosition);
        // Every hazard and enemy: the player must see what the hero may swing, fall or walk into.
        foreach (var collider in level.Object.GetComponentsInChildren<PhysicsCollider>(includeInactive: false))
        {
            // The sea under the ship is scenery; the ship stands for it.
            if (!IsHazard(collider.Object) || (level.lvlWater is { } sea && Under(collider.Object, sea))) continue;
            // A hazard's top is what the hero meets; a deep pond's floor need not be in view.
            var (lo, hi) = collider.WorldBounds();
            Add(new Vector3(lo.X, MathF.Max(lo.Y, hi.Y - 1f), lo.Z));
            Add(hi);
        }
        foreach (var path in level.lvlPaths)
            for (int i = 0; i < path.Count; i++) Add(path[i]);
        if (level.finishShip is { } ship)
        {
            var at = ship.WorldPosition;
            Add(at - new Vector3(shipExtent.X, 0, shipExtent.Z));
            Add(at + shipExtent);
        }
        if (min.X > max.X) return (Vector3.Zero, Vector3.Zero);
        // Depth matters little from the side; keep the area a slab through its middle.
        float midZ = (min.Z + max.Z) / 2;
        return (new Vector3(min.X - margin, min.Y - margin, midZ), new Vector3(max.X + margin, max.Y + topMargin, midZ));
    }
}
