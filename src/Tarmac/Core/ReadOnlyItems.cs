using System.Collections;

namespace Tarmac;

/// <summary>
/// A read-only view of an engine-owned list (an object's components, a transform's children). <c>foreach</c> over
/// it and its indexer go straight to the list: no boxed enumerator, no interface call, nothing allocated per frame.
/// </summary>
public readonly struct ReadOnlyItems<T> : IReadOnlyList<T>
{
    private readonly List<T> _items;

    internal ReadOnlyItems(List<T> items) => _items = items;

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();

    /// <summary>A copy, for walks whose hooks may change the list.</summary>
    public T[] ToArray() => _items.ToArray();

    /// <summary>A copy in a pooled array: dispose it when the walk is done.</summary>
    internal PooledCopy<T> PooledCopy() => new(_items);

    public bool Contains(T item) => _items.Contains(item);
    public int IndexOf(T item) => _items.IndexOf(item);
}
