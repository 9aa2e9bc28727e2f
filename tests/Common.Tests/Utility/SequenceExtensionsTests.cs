/*
 * Checks the general sequence helpers for what they return and for when they do their work. Repeat
 * validates its count at the call, while WhereNotNull and Order read their source only when
 * iterated. HasSameElementsWith ignores order but counts duplicates.
 */
using Quillfen.Orvane.Common.Utility;

namespace Quillfen.Orvane.Common.Tests.Utility;

public class SequenceExtensionsTests
{
    [Fact]
    public void DeconstructUnpacksAPair()
    {
        // Called through its class because deconstruction syntax would bind to the Deconstruct
        // method that KeyValuePair itself has.
        Extensions.Deconstruct(new KeyValuePair<string, int>("a", 1), out string key, out int value);
        Assert.Equal(("a", 1), (key, value));
    }

    [Fact]
    public void RepeatYieldsTheSameItemCountTimes()
    {
        var item = new object();
        var items = item.Repeat(3).ToList();
        Assert.Equal(3, items.Count);
        Assert.All(items, i => Assert.Same(item, i));
        Assert.Empty("x".Repeat(0));
    }

    [Fact]
    public void RepeatRefusesANegativeCountAtTheCall()
    {
        // The result is never iterated, so a check placed inside a deferred iterator body would
        // not throw here.
        Assert.Throws<ArgumentOutOfRangeException>(() => "x".Repeat(-1));
    }

    [Fact]
    public void WhereNotNullDropsNullReferencesLazilyAndInOrder()
    {
        int pulled = 0;
        IEnumerable<string?> Source()
        {
            foreach (var s in new[] { "a", null, "b", null })
            {
                pulled++;
                yield return s;
            }
        }

        var filtered = Source().WhereNotNull();
        Assert.Equal(0, pulled);
        Assert.Equal("a", filtered.First());
        // First stops after "a", so one item has been pulled. The next assertion starts Source
        // from the beginning and raises the count again, so this check has to come before it.
        Assert.Equal(1, pulled);
        Assert.Equal(new[] { "a", "b" }, filtered);
    }

    [Fact]
    public void WhereNotNullLetsEveryValuePass()
    {
        // Zero is the default of int but not null, so it must stay.
        Assert.Equal(new[] { 0, 1, 0 }, new[] { 0, 1, 0 }.WhereNotNull());
    }

    private sealed record Keyed(int Key, string Tag) : IComparable<Keyed>
    {
        /// <summary>
        /// Compares Key alone, so elements with equal keys can still be told apart by Tag.
        /// </summary>
        public int CompareTo(Keyed? other) => Key.CompareTo(other!.Key);
    }

    [Fact]
    public void OrderSortsByNaturalOrderAndKeepsEqualElementsInPlace()
    {
        var items = new[] { new Keyed(2, "a"), new Keyed(1, "b"), new Keyed(2, "c"), new Keyed(1, "d") };
        var sorted = Extensions.Order(items).Select(k => k.Tag);
        // Key 1 gives b then d, key 2 gives a then c: the source order within each key.
        Assert.Equal(new[] { "b", "d", "a", "c" }, sorted);
    }

    [Fact]
    public void OrderSortsWhenIterated()
    {
        var list = new List<int> { 3, 1 };
        var sorted = Extensions.Order(list);
        // Added after the call to Order but before the iteration, and still expected in the
        // result.
        list.Add(0);
        Assert.Equal(new[] { 0, 1, 3 }, sorted);
    }

    /// <summary>
    /// The third row is the telling one: both arrays have three elements and the same distinct
    /// values, and differ only in how often 1 and 2 occur.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 2 }, new[] { 2, 1, 2 }, true)]
    [InlineData(new[] { 1, 2 }, new[] { 1, 2, 2 }, false)]
    [InlineData(new[] { 1, 1, 2 }, new[] { 1, 2, 2 }, false)]
    [InlineData(new int[0], new int[0], true)]
    [InlineData(new[] { 3 }, new int[0], false)]
    public void HasSameElementsWithComparesAsMultisets(int[] first, int[] second, bool expected)
    {
        Assert.Equal(expected, first.HasSameElementsWith(second));
        Assert.Equal(expected, second.HasSameElementsWith(first));
    }
}
