using System.Collections;

namespace Ropefall.Platform.Scenes;

/// <summary>
/// A read-only view of a list whose <c>foreach</c> allocates nothing: an <see cref="IReadOnlyList{T}"/>
/// would box its enumerator on every loop, and the renderer, the UI and the animators walk
/// children and components every frame. Changing the list while walking it throws, as with the list.
/// </summary>
public readonly struct ReadOnlyItems<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    internal ReadOnlyItems(List<T> list) => _list = list;

    public int Count => _list.Count;

    public T this[int index] => _list[index];

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
