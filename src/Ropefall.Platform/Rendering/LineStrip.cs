using System.Numerics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Rendering;

/// <summary>A strip of connected points in world space, drawn as a thick line (ropes).</summary>
public sealed class LineStrip : Behaviour
{
    private Vector3[] _points = [];

    [ValueRange(0, 100)]
    public float StartWidth { get; set; } = 0.1f;
    [ValueRange(0, 100)]
    public float EndWidth { get; set; } = 0.1f;
    public Material Material { get; set; } = Material.Of(new Rgba(0.55f, 0.38f, 0.2f));

    /// <summary>Number of points drawn; growing it keeps the points already set.</summary>
    public int PointCount
    {
        get => _count;
        set
        {
            value = Math.Max(0, value);
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            _count = value;
        }
    }

    private int _count;

    public ReadOnlySpan<Vector3> Points => _points.AsSpan(0, _count);

    public void SetPosition(int index, Vector3 worldPoint)
    {
        if ((uint)index < (uint)_count) _points[index] = worldPoint;
    }

    public Vector3 GetPosition(int index) => _points[index];

    private protected override void OnCopied() => _points = (Vector3[])_points.Clone();

    public override string ToString() => $"{Object?.Name} (LineStrip, {_count} points)";
}
