using System.Numerics;

namespace Ropefall.Platform.Input;

/// <summary>One event of an input script, at a time in seconds since the run began. A swipe
/// presses at <see cref="Position"/> and goes to <see cref="To"/> in <see cref="Seconds"/>. With
/// <see cref="World"/> (and for a swipe <see cref="WorldTo"/>) set, the pointer goes where the main
/// camera shows those world points as the event plays.</summary>
public readonly record struct ScriptEvent(double Time, ScriptAction Action, Vector2 Position, Key Key = Key.None, float Amount = 0,
    Vector2 To = default, double Seconds = 0, Vector3? World = null, Vector3? WorldTo = null);
