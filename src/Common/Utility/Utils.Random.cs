using System.Collections.ObjectModel;
using System.Text;

namespace Quillfen.Orvane.Common.Utility;

public static partial class Utils
{
    /// <summary>The capital letters A to Z in alphabetical order.</summary>
    public static readonly IReadOnlyList<char> EnglishAlphabetUppercase =
        new ReadOnlyCollection<char>(Enumerable.Range('A', 26).Select(c => (char)c).ToArray());

    public static T Identity<T>(T value) => value;

    /// <summary>A random capital letter that does not occur in <paramref name="except"/>, each candidate equally likely.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Every letter is excluded.</exception>
    public static char GetRandomUppercaseEnglishLetter(IEnumerable<char>? except = null)
    {
        List<char> candidates = except is null
            ? new List<char>(EnglishAlphabetUppercase)
            : EnglishAlphabetUppercase.Except(except).ToList();
        return candidates.GetRandomItem();
    }

    /// <summary><paramref name="length"/> independent random capital letters, none of them in <paramref name="excludedLetters"/>.</summary>
    public static string GetRandomUppercaseString(int length, IEnumerable<char>? excludedLetters = null)
    {
        IEnumerable<char>? exclusions = excludedLetters as IList<char> ?? excludedLetters?.ToList();
        var text = new StringBuilder(Math.Max(length, 0));
        for (int i = 0; i < length; i++) text.Append(GetRandomUppercaseEnglishLetter(exclusions));
        return text.ToString();
    }
}
