using System.Buffers;

namespace Ropefall.Platform.Scenes;

/// <summary>
/// A copy of a list taken before walking it, in an array borrowed from the shared pool: a hook
/// called during the walk may change the list, and walks over a whole scene (activation,
/// teardown) would otherwise make an array per object. Give it back with <see cref="Dispose"/>.
/// </summary>
internal readonly ref struct PooledSnapshot<T> where T : class
{
    private readonly T[]? _items;
    private readonly int _count;

    public PooledSnapshot(List<T> list)
    {
        _count = list.Count;
        if (_count == 0) return;
        _items = ArrayPool<T>.Shared.Rent(_count);
        list.CopyTo(_items);
    }

    public ReadOnlySpan<T> Items => _items is null ? default : _items.AsSpan(0, _count);

    public void Dispose()
    {
        if (_items is null) return;
        // Cleared so the pool holds no objects of an ended scene alive.
        Array.Clear(_items, 0, _count);
        ArrayPool<T>.Shared.Return(_items);
    }
}
