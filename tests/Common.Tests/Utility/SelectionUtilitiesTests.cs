/*
 * Pins SelectFittest, which walks a source once, keeps a leader with its calculated value and asks
 * a comparer whether the leader stays, along with the point queries SelectClosest and
 * SelectFarthest. The tests record the callbacks to fix their number and order, and use a source
 * that notes its disposal to check cleanup after a failure. Ties and NaN distances are settled by
 * the rule that a comparer answering false hands the lead to the contender.
 */
using System.Numerics;
using Quillfen.Orvane.Common.Utility;

namespace Quillfen.Orvane.Common.Tests.Utility;

public class SelectionUtilitiesTests
{
    [Fact]
    public void SelectFittestCallsTheCalculatorOncePerElementAndTheComparerOncePerLaterElement()
    {
        var calculated = new List<int>();
        var compared = new List<(int, int)>();
        int fittest = new[] { 3, 9, 4, 9 }.SelectFittest(
            i => { calculated.Add(i); return i * 10; },
            (leader, contender) => { compared.Add((leader, contender)); return leader > contender; });

        Assert.Equal(9, fittest);
        Assert.Equal(new[] { 3, 9, 4, 9 }, calculated);
        // 30 > 90 is false, so 90 takes the lead; 90 > 40 keeps it; 90 > 90 is false, so the last
        // 9 replaces the equal one. The leader's value is reused, not calculated again.
        Assert.Equal(new[] { (30, 90), (90, 40), (90, 90) }, compared);
    }

    [Fact]
    public void SelectFittestOfOneElementNeverCompares()
    {
        var result = new[] { "only" }.SelectFittest<string, int>(s => s.Length, (_, _) => throw new Xunit.Sdk.XunitException("compared"));
        Assert.Equal("only", result);
    }

    [Fact]
    public void SelectFittestOfAnEmptySourceFailsWithTheSequenceMessage()
    {
        var e = Assert.Throws<InvalidOperationException>(() => Array.Empty<int>().SelectFittest(i => i, (a, b) => a < b));
        Assert.Equal("Sequence contains no elements", e.Message);
    }

    /// <summary>
    /// The finally block runs at the end of the items or when the enumerator is disposed. If a
    /// callback throws while the iterator waits at its yield, only disposal can set the flag.
    /// </summary>
    private sealed class TrackedSource(IEnumerable<int> items) : IEnumerable<int>
    {
        public bool Disposed { get; private set; }

        public IEnumerator<int> GetEnumerator()
        {
            try
            {
                foreach (int i in items) yield return i;
            }
            finally
            {
                Disposed = true;
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    [Fact]
    public void SelectFittestReleasesTheIteratorWhenTheCalculatorFails()
    {
        var source = new TrackedSource(new[] { 1, 2, 3 });
        var failure = new FormatException("bad");
        var thrown = Assert.Throws<FormatException>(() =>
            source.SelectFittest<int, int>(i => i == 2 ? throw failure : i, (a, b) => a < b));
        // The caller must get the very exception the calculator threw, not a wrapper around it.
        Assert.Same(failure, thrown);
        Assert.True(source.Disposed);
    }

    [Fact]
    public void SelectFittestReleasesTheIteratorWhenTheComparerFails()
    {
        var source = new TrackedSource(new[] { 1, 2 });
        // The comparer first runs at the second element, so the source needs two items for this
        // failure to happen.
        Assert.Throws<FormatException>(() => source.SelectFittest<int, int>(i => i, (_, _) => throw new FormatException()));
        Assert.True(source.Disposed);
    }

    /// <summary>
    /// Each row holds the points, the reference, the closest and the farthest. In the second row
    /// both points are 2 away and the later one wins both queries. A comparison with NaN is false,
    /// so a leading NaN point is replaced by the next point, while a NaN point in last place takes
    /// the lead and keeps it.
    /// </summary>
    public static TheoryData<Vector3[], Vector3, Vector3, Vector3> PointCases => new()
    {
        { new[] { Vector3.Zero, Vector3.UnitX, -Vector3.UnitX }, Vector3.Zero, Vector3.Zero, -Vector3.UnitX },
        { new[] { new Vector3(2, 0, 0), new Vector3(0, 2, 0) }, Vector3.Zero, new Vector3(0, 2, 0), new Vector3(0, 2, 0) },
        { new[] { new Vector3(5, 5, 5), new Vector3(1, 1, 0), new Vector3(9, 0, 0) }, new Vector3(1, 1, 1), new Vector3(1, 1, 0), new Vector3(9, 0, 0) },
        { new[] { new Vector3(float.NaN, 0, 0), new Vector3(3, 0, 0), new Vector3(1, 0, 0) }, Vector3.Zero, new Vector3(1, 0, 0), new Vector3(3, 0, 0) },
        { new[] { new Vector3(1, 0, 0), new Vector3(float.NaN, 0, 0) }, Vector3.Zero, new Vector3(float.NaN, 0, 0), new Vector3(float.NaN, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(PointCases))]
    public void SelectClosestAndSelectFarthestOfPoints(Vector3[] points, Vector3 reference, Vector3 closest, Vector3 farthest)
    {
        Assert.Equal(closest, points.SelectClosest(reference));
        Assert.Equal(farthest, points.SelectFarthest(reference));
    }

    [Fact]
    public void PointQueriesOfAnEmptySourceFailWithTheSequenceMessage()
    {
        Assert.Equal("Sequence contains no elements",
            Assert.Throws<InvalidOperationException>(() => Array.Empty<Vector3>().SelectClosest(Vector3.Zero)).Message);
        Assert.Equal("Sequence contains no elements",
            Assert.Throws<InvalidOperationException>(() => Array.Empty<Vector3>().SelectFarthest(Vector3.Zero)).Message);
    }
}
