using System.Numerics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Rendering;

/// <summary>
/// A trail behind a moving object: in the AfterFrame phase it records the object's world
/// position (when it has moved at least <see cref="MinVertexDistance"/>), and drops points older
/// than <see cref="PointLifetime"/> scaled seconds. Setting it to 0 drops every point.
/// </summary>
public sealed class Trail : Behaviour
{
    private readonly List<(Vector3 Position, double Time)> _points = new();
    private float _time = 0.3f;

    /// <summary>Lifetime of a point in seconds.</summary>
    [ValueRange(0, 600)]
    public float PointLifetime
    {
        get => _time;
        set
        {
            _time = MathF.Max(0, value);
            if (_time == 0) _points.Clear();
        }
    }

    [ValueRange(0, 100)]
    public float StartWidth { get; set; } = 0.12f;
    [ValueRange(0, 100)]
    public float EndWidth { get; set; }
    public Material Material { get; set; } = Material.Of(new Rgba(1, 1, 1, 0.85f));
    public float MinVertexDistance { get; set; } = 0.02f;
    public bool Emitting { get; set; } = true;

    public IReadOnlyList<(Vector3 Position, double Time)> Points => _points;

    /// <summary>Age of a point in 0..1 of the lifetime.</summary>
    public float AgeOf(int index) =>
        _time <= 0 ? 1 : (float)Math.Clamp((Time.Time - _points[index].Time) / _time, 0, 1);

    public void Clear() => _points.Clear();

    protected internal override void OnAfterFrame()
    {
        double now = Time.Time;
        int drop = 0;
        while (drop < _points.Count && now - _points[drop].Time > _time) drop++;
        if (drop > 0) _points.RemoveRange(0, drop);
        if (!Emitting || _time <= 0) return;
        var here = Transform.WorldPosition;
        if (_points.Count == 0 || Vector3.DistanceSquared(_points[^1].Position, here) >= MinVertexDistance * MinVertexDistance)
            _points.Add((here, now));
        else
            _points[^1] = (here, now);
    }
}
