using System.Collections;

namespace Ropefall.Platform.Scenes;

/// <summary>
/// A read-only view of a list whose <c>foreach</c> allocates nothing: an <see cref="IReadOnlyList{T}"/>
/// would box its enumerator on every loop, and the renderer, the UI and the animators walk
/// children and components every frame. Changing the list while walking it throws, as with the list.
/// The default value is an empty view.
/// </summary>
public readonly struct ReadOnlyItems<T> : IReadOnlyList<T>
{
    private static readonly List<T> _none = new();
    private readonly List<T>? _list;

    internal ReadOnlyItems(List<T> list) => _list = list;

    private List<T> List => _list ?? _none;

    public int Count => List.Count;

    public T this[int index] => List[index];

    public List<T>.Enumerator GetEnumerator() => List.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => List.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => List.GetEnumerator();
}
