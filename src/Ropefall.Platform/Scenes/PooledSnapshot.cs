namespace Ropefall.Platform.Scenes;

/// <summary>
/// A copy of a list taken before walking it, in an array kept for the walk's depth: a hook
/// called during the walk may change the list, and walks over a whole scene (activation,
/// teardown) would otherwise make an array per object. Give it back with <see cref="Dispose"/>.
/// Snapshots end in the reverse order they began (they live in the scope of a walk), so each
/// depth of nested walks on a thread has an array of its own, used again by the next walk at
/// that depth: borrowing from the shared array pool and giving back cost several times the
/// copy itself, four times for every object a level's build or a scene's unload touches.
/// </summary>
internal readonly ref struct PooledSnapshot<T> where T : class
{
    /// <summary>One thread's arrays by depth and the depth in use: a snapshot finds them with one
    /// look at the thread's statics and keeps them for its end (each look costs as much as a short copy).</summary>
    private sealed class Stack
    {
        public T[]?[] ByDepth = new T[]?[16];
        public int Depth;
    }

    [ThreadStatic] private static Stack? _stack;

    private readonly Stack? _owner;
    private readonly T[]? _items;
    private readonly int _count;
    private readonly int _slot;

    public PooledSnapshot(List<T> list)
    {
        _count = list.Count;
        if (_count == 0) return;
        var stack = _stack ??= new Stack();
        int slot = stack.Depth;
        var byDepth = stack.ByDepth;
        if (slot == byDepth.Length)
        {
            Array.Resize(ref byDepth, slot * 2);
            stack.ByDepth = byDepth;
        }
        var items = byDepth[slot];
        if (items is null || items.Length < _count) byDepth[slot] = items = new T[Math.Max(_count, 8)];
        list.CopyTo(items);
        _owner = stack;
        _items = items;
        _slot = slot;
        stack.Depth = slot + 1;
    }

    public ReadOnlySpan<T> Items => _items is null ? default : _items.AsSpan(0, _count);

    public void Dispose()
    {
        if (_items is null) return;
        // Cleared so that no object of an ended scene is held alive.
        Array.Clear(_items, 0, _count);
        _owner!.Depth = _slot;
    }
}
