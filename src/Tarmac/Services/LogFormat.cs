using System.Globalization;

namespace Tarmac;

public static class LogFormat
{
    /// <summary>
    /// A value outside the enum also gets "[ERROR]".
    /// </summary>
    public static string Tag(LogLevel level) => level switch
    {
        LogLevel.Info => "[INFO]",
        LogLevel.Warning => "[WARN]",
        _ => "[ERROR]",
    };

    /// <summary>Characters in a log file's time stamp: "2027-01-02T15:07:06.123Z" (ISO-8601, UTC, milliseconds).</summary>
    public const int StampLength = 24;

    private const string StampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    /// <summary>Writes the stamp of <paramref name="utc"/> into the first <see cref="StampLength"/> characters of <paramref name="into"/>, allocating nothing.</summary>
    public static void WriteStamp(DateTime utc, Span<char> into)
    {
        Digits(into[..4], utc.Year);
        into[4] = '-';
        Digits(into.Slice(5, 2), utc.Month);
        into[7] = '-';
        Digits(into.Slice(8, 2), utc.Day);
        into[10] = 'T';
        Digits(into.Slice(11, 2), utc.Hour);
        into[13] = ':';
        Digits(into.Slice(14, 2), utc.Minute);
        into[16] = ':';
        Digits(into.Slice(17, 2), utc.Second);
        into[19] = '.';
        Digits(into.Slice(20, 3), utc.Millisecond);
        into[23] = 'Z';

        static void Digits(Span<char> to, int value)
        {
            for (var i = to.Length - 1; i >= 0; i--, value /= 10) to[i] = (char)('0' + value % 10);
        }
    }

    /// <summary>The time of a stamp <see cref="WriteStamp"/> wrote; false for anything else.</summary>
    public static bool TryParseStamp(ReadOnlySpan<char> text, out DateTime utc) =>
        DateTime.TryParseExact(text, StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out utc);

    /// <summary>"5 MB", "64 KB" or "300 bytes": the largest unit that divides <paramref name="bytes"/>.</summary>
    public static string Size(long bytes) =>
        bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MB" : bytes % 1024 == 0 ? $"{bytes / 1024} KB" : $"{bytes} bytes";
}
