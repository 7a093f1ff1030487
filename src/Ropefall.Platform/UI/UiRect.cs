/*
 * Carries layout results in window pixels from UiSystem to its pointer look-up.
 */
using System.Numerics;

namespace Ropefall.Platform.UI;

/// <summary>A rectangle in window pixels.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    /// <summary>
    /// Edges count as inside, so touching rects share their border points.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}
