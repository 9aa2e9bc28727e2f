using System.Globalization;
using Tarmac;

namespace Quillfen.Game.Feedback;

/// <summary>
/// The win screen's "10 of 10 bags, 0:39 left" lines, made for the loaded level's target and countdown as it loads,
/// so a win shows its line without making a string. The lines are the engine's and only the loaded level's.
/// </summary>
public static class ResultLines
{
    /// <summary>
    /// Makes the lines of <paramref name="target"/> (or one more: both hands delivered at once) of
    /// <paramref name="target"/> bags with 0 to <paramref name="seconds"/> seconds left; a level loaded again keeps
    /// those it has.
    /// </summary>
    public static void PrepareWon(int target, int seconds)
    {
        if (target < 0 || seconds < 0 || !Engine.HasCurrent)
        {
            return;
        }

        var lines = Engine.Current.Local<Lines>();
        if (lines.Target == target && lines.Seconds == seconds)
        {
            return;
        }

        lines.Target = target;
        lines.Seconds = seconds;
        lines.Met = Make(target, target, seconds);
        lines.OneMore = Make(target + 1, target, seconds);
    }

    /// <summary>The line of a win with <paramref name="bags"/> of <paramref name="target"/> delivered and <paramref name="secondsLeft"/> left.</summary>
    public static string OfWin(int bags, int target, int secondsLeft)
    {
        if (Engine.HasCurrent && secondsLeft >= 0 && Engine.Current.Local<Lines>() is { } lines && lines.Target == target && secondsLeft <= lines.Seconds)
        {
            if (bags == target)
            {
                return lines.Met[secondsLeft];
            }

            if (bags == target + 1)
            {
                return lines.OneMore[secondsLeft];
            }
        }

        return FormatWon(bags, target, secondsLeft);
    }

    private static string[] Make(int bags, int target, int seconds)
    {
        var made = new string[seconds + 1];
        for (var i = 0; i < made.Length; i++)
        {
            made[i] = FormatWon(bags, target, i);
        }

        return made;
    }

    private static string FormatWon(int bags, int target, int secondsLeft) =>
        string.Format(CultureInfo.InvariantCulture, "{0} of {1} bags, {2}:{3:D2} left", bags, target, secondsLeft / 60, secondsLeft % 60);

    /// <summary>An engine's lines for the loaded level.</summary>
    private sealed class Lines
    {
        public int Target = -1;
        public int Seconds = -1;
        public string[] Met = [];
        public string[] OneMore = [];
    }
}
