/*
 * Adds trimming, popping, circular stepping and random picks to IList<T>, refusing a null list.
 * Except for TrimEnd, an empty list is refused as well, with an exception type that differs
 * between methods.
 */
using Tarmac;

namespace Quillfen.Orvane.Common.Utility;

public static partial class Extensions
{
    internal const string NoElementsMessage = "Sequence contains no elements";

    /// <summary>Removes elements from the end until <paramref name="keepLength"/> remain.</summary>
    public static void TrimEnd<T>(this IList<T> list, int keepLength)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentOutOfRangeException.ThrowIfNegative(keepLength);
        if (list.Count <= keepLength) return;
        if (list is List<T> concrete)
        {
            // One call drops the whole tail: keeping 2 of 5 removes 3 elements from index 2.
            concrete.RemoveRange(keepLength, concrete.Count - keepLength);
            return;
        }
        // Removing from the end keeps the lower indexes valid and shifts no elements.
        for (int i = list.Count - 1; i >= keepLength; i--) list.RemoveAt(i);
    }

    public static T PopLast<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0) throw new InvalidOperationException(NoElementsMessage);
        int last = list.Count - 1;
        T item = list[last];
        list.RemoveAt(last);
        return item;
    }

    /// <summary>(currentIndex + 1) modulo the count; -1 stands for "before the first" and gives 0.</summary>
    public static int GetNextIndexCircular<T>(this IList<T> list, int currentIndex)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0) throw new ArgumentException("An empty list has no next index.", nameof(list));
        // In a list of 3, index 2 gives 0. An index below -1 breaks the range, because % keeps the
        // sign: -3 gives -2.
        return (currentIndex + 1) % list.Count;
    }

    /// <summary>A uniformly random index of the list, from the engine's shared random generator.</summary>
    public static int GetRandomIndex<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0) throw new ArgumentOutOfRangeException(nameof(list), "An empty list has no index to pick.");
        return SharedRandom.Range(0, list.Count);
    }

    /// <summary>
    /// GetRandomIndex runs before the element is read, so its null and empty checks cover this
    /// method too.
    /// </summary>
    public static T GetRandomItem<T>(this IList<T> list) => list[list.GetRandomIndex()];
}
