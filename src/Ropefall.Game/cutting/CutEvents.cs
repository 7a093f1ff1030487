using System.Numerics;

namespace Ropefall.Game.cutting;

/// <summary>Raised when a rope is cut or a chain link breaks, with where it happened (for sounds and effects).</summary>
public static class CutEvents
{
    public static event Action<Vector3>? Cut;

    internal static void Raise(Vector3 where) => Cut?.Invoke(where);
}
