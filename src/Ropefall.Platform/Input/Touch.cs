using System.Numerics;

namespace Ropefall.Platform.Input;

/// <summary>A touch, emulated from the primary button.</summary>
public readonly record struct Touch(Vector2 Position, TouchPhase Phase);
