using System.Globalization;

namespace Quillfen.Game.Feedback;

/// <summary>
/// The countdown's "mm:ss" texts, made once for the seconds a level counts down from (when it loads), so the
/// countdown shows a new second without making a string.
/// </summary>
public static class ClockText
{
    // Per-process registry: texts that never change, only grow; every engine's countdown reads them
    private static string[] _texts = [];
    private static readonly Lock Gate = new();

    /// <summary>Makes the texts of 0 to <paramref name="seconds"/> seconds that are not made yet.</summary>
    public static void Prepare(int seconds)
    {
        lock (Gate)
        {
            if (seconds < _texts.Length) return;
            var texts = new string[seconds + 1];
            for (var i = 0; i < texts.Length; i++) texts[i] = i < _texts.Length ? _texts[i] : Format(i);
            _texts = texts;
        }
    }

    /// <summary>"02:05" for 125 seconds; minutes wrap at an hour.</summary>
    public static string Of(int seconds)
    {
        var texts = _texts;
        return seconds >= 0 && seconds < texts.Length ? texts[seconds] : Format(seconds);
    }

    private static string Format(int value) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", value / 60 % 60, value % 60);
}
