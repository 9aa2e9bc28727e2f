using System.Globalization;

namespace Luggage;

/// <summary>
/// For tests of a window that runs slowly: LUGGAGE_FRAME_SLEEP=MS, or MIN-MAX for lengths drawn at random (a
/// generator of its own, never the game's), makes each window frame sleep that many milliseconds after it is shown.
/// </summary>
public static class SlowFrames
{
    public const string Variable = "LUGGAGE_FRAME_SLEEP";

    public static Action? FromEnvironment() => Parse(Environment.GetEnvironmentVariable(Variable));

    public static Action? Parse(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var parts = value.Split('-', 2);
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var min)) return null;
        var max = min;
        if (parts.Length == 2 && (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out max) || max < min)) return null;
        var random = new Random(min * 7919 + max);
        return () => Thread.Sleep(random.Next(min, max + 1));
    }
}
