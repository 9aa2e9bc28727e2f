/*
 * Runs the random index, item, letter and string helpers against a live engine whose generator
 * they draw from. xUnit creates the class anew for each test, so each one starts with a fresh
 * engine seeded with 7 and Dispose ends it. Some tests draw many times and compare the set of
 * results; another reseeds and replays the draws through SharedRandom.
 */
using Quillfen.Orvane.Common.Utility;
using Tarmac;

namespace Quillfen.Orvane.Common.Tests.Utility;

public sealed class RandomHelpersTests : IDisposable
{
    private readonly TestEngine _t = new(seed: 7);

    public void Dispose() => _t.Dispose();

    [Fact]
    public void AlphabetHoldsAToZInOrder()
    {
        Assert.Equal("ABCDEFGHIJKLMNOPQRSTUVWXYZ", new string(Utils.EnglishAlphabetUppercase.ToArray()));
        // The cast gets past the read-only static type, so this shows that the collection itself
        // refuses writes.
        Assert.Throws<NotSupportedException>(() => ((IList<char>)Utils.EnglishAlphabetUppercase)[0] = 'x');
    }

    [Fact]
    public void GetRandomIndexCoversEveryIndexAndStaysInRange()
    {
        var list = new[] { 'a', 'b', 'c', 'd' };
        // An index outside 0 to 3 would add an extra entry to the set. With 400 draws over four
        // indexes a missing one is practically impossible, and the fixed seed makes each run
        // alike.
        var seen = Enumerable.Range(0, 400).Select(_ => list.GetRandomIndex()).ToHashSet();
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen.OrderBy(c => c));
    }

    [Fact]
    public void RandomHelpersDrawFromTheSharedGenerator()
    {
        var list = new List<int> { 10, 11, 12, 13, 14, 15 };
        _t.Engine.Random.Reseed(42);
        var picked = Enumerable.Range(0, 20).Select(_ => list.GetRandomItem()).ToList();
        string letters = Utils.GetRandomUppercaseString(16);

        // Going back to the same seed replays the sequence: 20 item draws, then 16 letter draws. A
        // helper that drew once more, or with other bounds, would shift the values after it.
        _t.Engine.Random.Reseed(42);
        // The list holds 10 to 15, so 10 plus the index equals the item at that index.
        var expected = Enumerable.Range(0, 20).Select(_ => 10 + SharedRandom.Range(0, 6)).ToList();
        string expectedLetters = string.Concat(Enumerable.Range(0, 16).Select(_ => (char)('A' + SharedRandom.Range(0, 26))));

        Assert.Equal(expected, picked);
        Assert.Equal(expectedLetters, letters);
    }

    [Fact]
    public void GetRandomIndexRefusesAnEmptyList()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int>().GetRandomIndex());
    }

    [Fact]
    public void GetRandomUppercaseEnglishLetterNeverPicksAnExcludedLetter()
    {
        // The repeated A and E, the exclamation mark and the lower-case x must not change the
        // pool: 21 letters stay, X among them.
        var except = "AEIOUAE!x";
        var seen = Enumerable.Range(0, 2000).Select(_ => Utils.GetRandomUppercaseEnglishLetter(except)).ToHashSet();
        var expected = Utils.EnglishAlphabetUppercase.Where(c => !"AEIOU".Contains(c));
        Assert.Equal(expected, seen.OrderBy(c => c));
    }

    [Fact]
    public void GetRandomUppercaseStringWithOnlyZLeftGivesOnlyZ()
    {
        var allButZ = Utils.EnglishAlphabetUppercase.Take(25).ToList();
        Assert.Equal("ZZZZ", Utils.GetRandomUppercaseString(4, allButZ));
        // Here 50 exclusions name only 25 distinct letters. Subtracting the raw count from 26
        // would give a negative pool size.
        Assert.Equal("ZZ", Utils.GetRandomUppercaseString(2, allButZ.Concat(allButZ)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void GetRandomUppercaseStringOfNoLengthIsEmptyWhateverIsExcluded(int length)
    {
        // With no letter to draw, the full exclusion list does no harm; a length of 1 with the
        // same list throws.
        Assert.Equal("", Utils.GetRandomUppercaseString(length, Utils.EnglishAlphabetUppercase));
        Assert.Equal("", Utils.GetRandomUppercaseString(length));
    }

    [Fact]
    public void ExcludingEveryLetterFails()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Utils.GetRandomUppercaseEnglishLetter(Utils.EnglishAlphabetUppercase));
        Assert.Throws<ArgumentOutOfRangeException>(() => Utils.GetRandomUppercaseString(1, Utils.EnglishAlphabetUppercase));
    }

    [Fact]
    public void ExclusionsOfALazySequenceAreReadOnce()
    {
        int reads = 0;
        IEnumerable<char> Exclusions()
        {
            // The body of an iterator starts again with each enumeration, so this counts how often
            // the exclusions are walked, however many letters are drawn.
            reads++;
            yield return 'A';
        }

        Utils.GetRandomUppercaseString(5, Exclusions());
        Assert.Equal(1, reads);
    }
}
