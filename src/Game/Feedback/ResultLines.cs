using System.Globalization;

namespace Quillfen.Game.Feedback;

/// <summary>
/// The win screen's "10 of 10 bags, 0:39 left" lines, made for a level's target and countdown when it loads, so a
/// win with the target met shows its line without making a string.
/// </summary>
public static class ResultLines
{
    // Per-process registry: lines that never change, by bags and target, then seconds left; only grows
    private static readonly Dictionary<(int Bags, int Target), string[]> Won = new();
    private static readonly Lock Gate = new();

    /// <summary>
    /// Makes the lines of <paramref name="target"/> (or one more, both hands delivered at once) of
    /// <paramref name="target"/> bags with 0 to <paramref name="seconds"/> seconds left that are not made yet.
    /// </summary>
    public static void PrepareWon(int target, int seconds)
    {
        if (target < 0 || seconds < 0) return;
        lock (Gate)
        {
            for (var bags = target; bags <= target + 1; bags++)
            {
                var had = Won.GetValueOrDefault((bags, target)) ?? [];
                if (seconds < had.Length) continue;
                var lines = new string[seconds + 1];
                for (var i = 0; i < lines.Length; i++) lines[i] = i < had.Length ? had[i] : FormatWon(bags, target, i);
                Won[(bags, target)] = lines;
            }
        }
    }

    /// <summary>The line of a win with <paramref name="bags"/> of <paramref name="target"/> delivered and <paramref name="secondsLeft"/> left.</summary>
    public static string OfWin(int bags, int target, int secondsLeft)
    {
        lock (Gate)
        {
            if (Won.TryGetValue((bags, target), out var lines) && secondsLeft >= 0 && secondsLeft < lines.Length) return lines[secondsLeft];
        }

        return FormatWon(bags, target, secondsLeft);
    }

    private static string FormatWon(int bags, int target, int secondsLeft) =>
        string.Format(CultureInfo.InvariantCulture, "{0} of {1} bags, {2}:{3:D2} left", bags, target, secondsLeft / 60, secondsLeft % 60);
}
