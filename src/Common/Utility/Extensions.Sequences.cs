namespace Quillfen.Orvane.Common.Utility;

public static partial class Extensions
{
    public static void Deconstruct<TKey, TValue>(this KeyValuePair<TKey, TValue> pair, out TKey key, out TValue value)
    {
        key = pair.Key;
        value = pair.Value;
    }

    /// <summary><paramref name="count"/> times <paramref name="item"/>, produced lazily.</summary>
    public static IEnumerable<T> Repeat<T>(this T item, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        return RepeatIterator(item, count);
    }

    private static IEnumerable<T> RepeatIterator<T>(T item, int count)
    {
        for (int i = 0; i < count; i++) yield return item;
    }

    /// <summary>The elements that are not null references, in order.</summary>
    public static IEnumerable<T> WhereNotNull<T>(this IEnumerable<T?> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return WhereNotNullIterator(source);
    }

    private static IEnumerable<T> WhereNotNullIterator<T>(IEnumerable<T?> source)
    {
        foreach (T? item in source)
        {
            if (item is not null) yield return item;
        }
    }

    /// <summary>Stable ascending sort by the elements' natural ordering, done when iterated.</summary>
    public static IOrderedEnumerable<T> Order<T>(this IEnumerable<T> source) =>
        Enumerable.OrderBy(source, Utils.Identity);

    /// <summary>True when both sequences hold the same elements the same number of times, in any order.</summary>
    public static bool HasSameElementsWith<T>(this IEnumerable<T> first, IEnumerable<T> second) =>
        Enumerable.SequenceEqual(first.Order(), second.Order());
}
