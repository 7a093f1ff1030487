using System.Numerics;

namespace Ropefall.Game.cutting;

/// <summary>Raised when a rope is cut or a chain link breaks, with where it happened (for sounds and effects).</summary>
public static class CutEvents
{
    /// <summary>Cuts in the loop running on this thread.</summary>
    public static event Action<Vector3>? Cut
    {
        add => GameState.Current.Cut += value;
        remove => GameState.Current.Cut -= value;
    }

    internal static void Raise(Vector3 where) => GameState.Current.Cut?.Invoke(where);
}
