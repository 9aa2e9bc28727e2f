/*
 * Checks the log file that FileLogSink writes: the UTC stamp on each line, the file kept for each
 * run and the size cap. OpenForRun starts a run's game.log after renaming the previous one by the
 * time that run started, and removes the oldest runs beyond five files. Most tests pass in a
 * SetClock, so stamps and file names are known exactly. A sink is disposed before its file is read
 * or the next run opened.
 */
using System.Globalization;

namespace Tarmac.Tests.Services;

/// <summary>The game log's file: a time on every line, one file per run with the last five kept, and a size cap.</summary>
public class LogFileTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    private string Logs => _dir.File("logs");
    private string GameLog => Path.Combine(Logs, "game.log");

    /// <summary>
    /// Time stands still until a test sets Now, so two runs can be made to start in the same
    /// millisecond.
    /// </summary>
    private sealed class SetClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// Cuts the stamp and the one space after it. Any indent beyond that space belongs to the
    /// message and stays.
    /// </summary>
    private static string Unstamped(string line) => line[(LogFormat.StampLength + 1)..];

    /// <summary>
    /// The offset is taken off first, which can change the day and even the year: 23:59:59.9996 at
    /// -01:00 is 00:59:59 on the next day. The fraction is cut, not rounded, so .9996 becomes .999,
    /// and the year is padded to four digits.
    /// </summary>
    [Theory]
    [InlineData("2027-01-02T05:04:05.0060000+02:00", "2027-01-02T03:04:05.006Z")]
    [InlineData("2027-12-31T23:59:59.9996000-01:00", "2028-01-01T00:59:59.999Z")]
    [InlineData("0999-10-20T10:20:30.0000000+00:00", "0999-10-20T10:20:30.000Z")]
    public void EveryLineOfTheFileStartsWithItsTimeInUtcToTheMillisecond(string at, string stamp)
    {
        var clock = new SetClock(DateTimeOffset.Parse(at, CultureInfo.InvariantCulture));
        using (var sink = new FileLogSink(GameLog, time: clock))
        {
            sink.Write(LogLevel.Info, "Luggage Rush starting");
            sink.Write(LogLevel.Error, "InvalidOperationException in Belt.OnFrame: no target\n   at Belt.OnFrame()\n   at Engine.RunFrame()");
        }

        // Each line of a message with line breaks gets the stamp, but only the first carries the
        // level.
        Assert.Equal(
            [$"{stamp} [INFO] Luggage Rush starting", $"{stamp} [ERROR] InvalidOperationException in Belt.OnFrame: no target", $"{stamp}    at Belt.OnFrame()", $"{stamp}    at Engine.RunFrame()"],
            File.ReadAllLines(GameLog));
        Assert.True(LogFormat.TryParseStamp(stamp, out var back));
        Assert.Equal(DateTimeKind.Utc, back.Kind);
        // Compared in whole milliseconds, since the stamp has dropped anything finer, such as the
        // 0.6 ms of the second case.
        Assert.Equal(clock.Now.UtcDateTime.Ticks / TimeSpan.TicksPerMillisecond, back.Ticks / TimeSpan.TicksPerMillisecond);
    }

    [Theory]
    [InlineData("[INFO] no stamp")]
    [InlineData("2027-01-02 03:04:05.006Z [INFO] a space for the T")]
    [InlineData("2027-01-02T03:04:05Z [INFO] no milliseconds")]
    [InlineData("2027-13-02T03:04:05.006Z [INFO] month 13")]
    public void ALineWithoutAStampIsNotTakenForOne(string line) =>
        Assert.False(LogFormat.TryParseStamp(line.AsSpan(0, Math.Min(line.Length, LogFormat.StampLength)), out _));

    [Fact]
    public void EachRunGetsItsOwnFileNamedByItsStartAndTheLastFiveAreKept()
    {
        Directory.CreateDirectory(Logs);
        // This name starts and ends like that of a kept run but holds no time, so the clean-up
        // must neither count nor delete it.
        File.WriteAllText(Path.Combine(Logs, "game-notes.log"), "not a run's file");
        File.WriteAllText(Path.Combine(Logs, "other.log"), "nor this");
        var clock = new SetClock(new DateTimeOffset(2027, 1, 2, 15, 0, 0, TimeSpan.Zero));
        for (var run = 1; run <= 7; run++)
        {
            using var sink = FileLogSink.OpenForRun(GameLog, out var problem, time: clock);
            Assert.Null(problem);
            sink.Write(LogLevel.Info, $"run {run} starting");
            // Moving the clock within a run tells its start from its end. Runs begin 61.5 seconds
            // apart, so run 3 starts at 15:02:03.000, and its file has to carry that time and not
            // that of its last line.
            clock.Now += TimeSpan.FromSeconds(61.5);
            sink.Write(LogLevel.Info, $"run {run} stopped");
        }

        // runs 1 and 2 are gone; game.log is the last run's
        Assert.Equal(
            ["game-20270102-150203-000.log", "game-20270102-150304-500.log", "game-20270102-150406-000.log", "game-20270102-150507-500.log", "game-notes.log", "game.log", "other.log"],
            Directory.GetFiles(Logs).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(["[INFO] run 7 starting", "[INFO] run 7 stopped"], File.ReadAllLines(GameLog).Select(Unstamped));
        Assert.Equal(["[INFO] run 3 starting", "[INFO] run 3 stopped"], File.ReadAllLines(Path.Combine(Logs, "game-20270102-150203-000.log")).Select(Unstamped));
        Assert.Equal("not a run's file", File.ReadAllText(Path.Combine(Logs, "game-notes.log")));
    }

    [Fact]
    public void ALogWithoutStampsIsNamedByItsLastWriteAndTwoRunsOfOneMillisecondKeepBothFiles()
    {
        Directory.CreateDirectory(Logs);
        File.WriteAllText(GameLog, "[INFO] written by an older build\n");
        // With no stamp in the log to read, the time of its last write is what names the file, so
        // it is set to a known value after the text is written.
        File.SetLastWriteTimeUtc(GameLog, new DateTime(2026, 5, 6, 7, 8, 9, 10, DateTimeKind.Utc));
        var clock = new SetClock(new DateTimeOffset(2027, 1, 2, 15, 0, 0, TimeSpan.Zero));

        // The clock does not move, so runs 1 and 2 ask for the same name. The second gets -2 added
        // and does not overwrite the first; run 3 is still game.log.
        for (var run = 1; run <= 3; run++)
        {
            using var sink = FileLogSink.OpenForRun(GameLog, out var problem, time: clock);
            Assert.Null(problem);
            sink.Write(LogLevel.Info, $"run {run}");
        }

        // In ordinal order a hyphen sorts before a dot, which puts the -2 file ahead of the one
        // without a number.
        Assert.Equal(["game-20260506-070809-010.log", "game-20270102-150000-000-2.log", "game-20270102-150000-000.log", "game.log"],
            Directory.GetFiles(Logs).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("[INFO] written by an older build\n", File.ReadAllText(Path.Combine(Logs, "game-20260506-070809-010.log")));
        Assert.Equal("[INFO] run 1", Unstamped(File.ReadAllLines(Path.Combine(Logs, "game-20270102-150000-000.log")).Single()));
        Assert.Equal("[INFO] run 2", Unstamped(File.ReadAllLines(Path.Combine(Logs, "game-20270102-150000-000-2.log")).Single()));
    }

    [Fact]
    public void AGameLogThatIsALinkIsWrittenThroughAndLeftInPlace()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "symbolic links need rights on Windows");
        var elsewhere = _dir.File("elsewhere.log");
        File.WriteAllText(elsewhere, "");
        Directory.CreateDirectory(Logs);
        File.CreateSymbolicLink(GameLog, elsewhere);

        // Renaming would move the link and not the log behind it, so a linked game.log is not
        // split by run: both runs are added to the one target file.
        for (var run = 1; run <= 2; run++)
        {
            using var sink = FileLogSink.OpenForRun(GameLog, out var problem);
            Assert.Null(problem);
            sink.Write(LogLevel.Info, $"run {run}");
        }

        Assert.Equal(elsewhere, new FileInfo(GameLog).LinkTarget);
        Assert.Equal(["game.log"], Directory.GetFiles(Logs).Select(Path.GetFileName));
        Assert.Equal(["[INFO] run 1", "[INFO] run 2"], File.ReadAllLines(elsewhere).Select(Unstamped));
    }

    /// <summary>
    /// A line of the first case takes 82 bytes in the file: 24 for the stamp, a space, 7 for the
    /// level, 49 of text and the line break. Two hundred of them are far more than the cap. In the
    /// second case not even the first line fits, so the closing line is the only one.
    /// </summary>
    [Theory]
    [InlineData(40, 200)]
    [InlineData(5000, 3)] // one line alone is past the cap
    public void AFileThatReachesItsCapEndsWithOneLineSayingSoWhileTheConsoleGetsEveryLine(int length, int count)
    {
        const int cap = 2048;
        var console = new StringWriter();
        var written = Enumerable.Range(0, count).Select(i => $"line {i:000} " + new string('x', length)).ToArray();
        using (var log = new Logger())
        {
            log.AddSink(new ConsoleLogSink(console));
            log.AddSink(new FileLogSink(GameLog, maxBytes: cap));
            foreach (var line in written) log.Info(line);
        }

        // The closing line counts towards the cap too, so room for it has to be held back while
        // the others are written.
        Assert.InRange(new FileInfo(GameLog).Length, 1, cap);
        var lines = File.ReadAllLines(GameLog).Select(Unstamped).ToArray();
        Assert.Equal("[WARN] Log: this file reached 2 KB; the rest of this run's lines go to standard error only.", lines[^1]);
        var kept = lines[..^1];
        // What was kept is an unbroken run from the start: after the first line that did not fit,
        // no shorter one may slip in.
        Assert.Equal(written.Take(kept.Length).Select(l => "[INFO] " + l), kept);
        // it stopped at the first line that did not fit below the room kept for the last one
        var keptBytes = kept.Sum(l => LogFormat.StampLength + 2 + l.Length);
        // Guards against stopping too early: the kept lines plus the next one must pass 1792
        // bytes. At 82 bytes a line that takes at least 21 kept lines, as 22 * 82 is 1804. The 2
        // stands for the space and the line break, and the text is ASCII, so characters count as
        // bytes.
        Assert.True(keptBytes + LogFormat.StampLength + 2 + "[INFO] ".Length + written[kept.Length].Length > cap - 256, $"{keptBytes} bytes kept");
        // The count is exact, so the console gets each message and not the file's closing line.
        Assert.Equal(count, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Length);
    }
}
