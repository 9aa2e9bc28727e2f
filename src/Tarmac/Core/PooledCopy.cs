using System.Buffers;

namespace Tarmac;

/// <summary>
/// A copy of a list in an array borrowed from the shared pool, for walks whose hooks may change the list; disposing
/// it gives the array back (cleared), so a walk allocates nothing.
/// </summary>
internal readonly struct PooledCopy<T> : IDisposable
{
    private readonly T[] _items;

    internal PooledCopy(List<T> source)
    {
        Count = source.Count;
        _items = Count == 0 ? [] : ArrayPool<T>.Shared.Rent(Count);
        source.CopyTo(_items);
    }

    public int Count { get; }
    public T this[int index] => _items[index];

    public void Dispose()
    {
        if (_items.Length > 0) ArrayPool<T>.Shared.Return(_items, clearArray: true);
    }
}
