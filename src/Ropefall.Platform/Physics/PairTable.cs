using System.Reflection;
using Jitter2.Collision;

namespace Ropefall.Platform.Physics;

/// <summary>
/// Keeps the engine's table of potential pairs sized to the pairs it holds. The engine never
/// lets that table fall below 16,384 slots, and every step it walks all of them to find the
/// pairs to test: for a level's few dozen to few hundred pairs the walk costs more than the
/// collision tests themselves. The size decides only where a pair sits in the table, never
/// which pairs are there, and where they sit already differs from run to run (the engine's
/// pair hash is seeded per process); contacts are put in order by the deterministic solver,
/// so the simulation is the same bit for bit. If the engine's insides change shape, nothing
/// is resized and the engine runs as it ships.
/// </summary>
internal static class PairTable
{
    /// <summary>The fewest slots kept.</summary>
    public const int MinimumSlots = 256;

    private static readonly FieldInfo? _setField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);

    private static readonly MethodInfo? _resize =
        _setField?.FieldType.GetMethod("Resize", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)]);

    /// <summary>False when this engine build has no table to resize (then the engine keeps its own).</summary>
    public static bool Available => _resize is not null;

    /// <summary>The slots for <paramref name="pairs"/> pairs: a power of two, at most 3/8 full.</summary>
    public static int SlotsFor(int pairs)
    {
        int slots = MinimumSlots;
        while (slots * 3 < pairs * 8) slots *= 2;
        return slots;
    }

    /// <summary>
    /// Resizes the table to <see cref="SlotsFor"/> its pairs when it is more than 3/8 full or
    /// less than 1/16 full. Growing early matters: the engine grows a table itself only past
    /// half full, and then straight to its 16,384 slots (a large allocation each time); from 3/8
    /// the pairs would have to grow by a third within one step for that to happen. The wide
    /// band between growing and shrinking keeps a table from going back and forth, and a table
    /// is not shrunk below the size it had before (<paramref name="kept"/>) unless that is
    /// sparse too: the engine makes a fresh 16,384-slot table whenever its pair filter is set
    /// again, and the pairs it finds then may be fewer than a moment later. Call between steps only.
    /// </summary>
    public static void Fit(DynamicTree tree, ref int kept)
    {
        if (_resize is null) return;
        var (slots, pairs) = tree.HashSetInfo;
        bool full = pairs * 8 > slots * 3;
        bool sparse = slots > MinimumSlots && pairs * 16 < slots;
        if (full || sparse)
        {
            int want = SlotsFor(pairs);
            if (sparse && kept > want && pairs * 16 >= kept) want = kept;
            if (want != slots) _resize.Invoke(_setField!.GetValue(tree), [want]);
            slots = want;
        }
        kept = slots;
    }
}
