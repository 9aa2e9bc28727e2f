/*
 * Checks the list helpers that cut a list to a length, take off its last element and step an index
 * around in a circle, including empty lists and out-of-range arguments.
 */
using Quillfen.Orvane.Common.Utility;

namespace Quillfen.Orvane.Common.Tests.Utility;

public class ListExtensionsTests
{
    [Theory]
    [InlineData(10, 5, 5)]
    [InlineData(10, 12, 10)]
    [InlineData(10, 10, 10)]
    [InlineData(10, 0, 0)]
    [InlineData(0, 0, 0)]
    public void TrimEndKeepsTheFirstElements(int count, int keepLength, int expectedCount)
    {
        var list = Enumerable.Range(0, count).ToList();
        // A length at or above the count changes nothing: 12 on a list of 10 keeps all 10.
        list.TrimEnd(keepLength);
        Assert.Equal(Enumerable.Range(0, expectedCount), list);
    }

    [Fact]
    public void TrimEndWorksOnAnyResizableList()
    {
        // Declared as IList over a Collection, so the helper cannot depend on members that only
        // List has.
        IList<string> list = new System.Collections.ObjectModel.Collection<string> { "a", "b", "c", "d" };
        list.TrimEnd(1);
        Assert.Equal(new[] { "a" }, list);
    }

    [Fact]
    public void TrimEndRefusesANegativeLengthAndLeavesTheList()
    {
        var list = new List<int> { 1, 2, 3 };
        Assert.Throws<ArgumentOutOfRangeException>(() => list.TrimEnd(-1));
        // The argument must be checked before anything is removed, since a caller may go on using
        // the list after the exception.
        Assert.Equal(new[] { 1, 2, 3 }, list);
    }

    [Fact]
    public void PopLastReturnsAndRemovesTheLastElement()
    {
        var list = new List<string> { "a", "b" };
        Assert.Equal("b", list.PopLast());
        Assert.Equal("a", list.PopLast());
        Assert.Empty(list);
    }

    [Fact]
    public void PopLastOnAnEmptyListFailsWithTheSequenceMessage()
    {
        var list = new List<int>();
        var e = Assert.Throws<InvalidOperationException>(() => list.PopLast());
        Assert.Equal("Sequence contains no elements", e.Message);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 0)]
    [InlineData(-1, 0)]
    [InlineData(7, 2)]
    [InlineData(-3, -2)]
    public void GetNextIndexCircularWrapsWithTruncatingRemainder(int current, int expected)
    {
        // The result is (current + 1) % 3, so 7 gives 8 % 3 = 2. The C# remainder keeps the sign
        // of its left side, so -3 gives -2, which is not a valid index; callers should pass -1 or
        // more.
        Assert.Equal(expected, new[] { 'a', 'b', 'c' }.GetNextIndexCircular(current));
    }

    [Fact]
    public void GetNextIndexCircularRefusesAnEmptyList()
    {
        // With a count of 0 the remainder would be a division by zero, so the empty list is
        // reported as a bad argument instead.
        Assert.Throws<ArgumentException>(() => new List<int>().GetNextIndexCircular(0));
    }
}
