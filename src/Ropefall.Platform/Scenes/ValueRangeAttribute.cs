namespace Ropefall.Platform.Scenes;

/// <summary>
/// The values a scene file may give a number field: the number itself, each component of a
/// vector, each element of a list. The reader refuses anything outside it with the file, the
/// JSON path and the line, so that a mass of 1e38 or a box of 3e38 metres never reaches the
/// physics engine.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ValueRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
    /// <summary>The minimum itself is refused: masses and sizes are above 0.</summary>
    public bool AboveMin { get; init; }

    public bool Contains(double v) => (AboveMin ? v > Min : v >= Min) && v <= Max;

    public string Describe() => AboveMin ? $"above {Min} and at most {Max}" : $"from {Min} to {Max}";
}
