/*
 * Appends lines to a LineFile under a temporary folder and checks the file, the count of waiting
 * lines and the warnings logged. When the path cannot be written, lines wait in memory up to
 * LineFile.MaxPending and go out, oldest first, with the next append that succeeds. A file that
 * reaches its size limit is renamed to OlderPath and a new one begun.
 */
namespace Tarmac.Tests.Services;

/// <summary>An outbox's file of lines: what is written, what waits in memory, what a cut or a special file does.</summary>
public class LineFileTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly Logger _log = new();
    private readonly MemoryLogSink _lines = new();

    public LineFileTests() => _log.AddSink(_lines);
    public void Dispose() => _dir.Dispose();

    private string FilePath => _dir.File("analytics/box.jsonl");

    /// <summary>
    /// The first text is on disk before the file is opened. A last line without its break gets one
    /// before the first record, while an empty file must not gain a blank line at the top.
    /// </summary>
    [Theory]
    [InlineData("", new[] { "{\"n\":1}", "{\"n\":2}" })]
    [InlineData("{\"n\":0}\n", new[] { "{\"n\":0}", "{\"n\":1}", "{\"n\":2}" })]
    // cut mid-line by a kill: the next record starts a line of its own and reads
    [InlineData("{\"n\":0}\n{\"call\":\"LogAp", new[] { "{\"n\":0}", "{\"call\":\"LogAp", "{\"n\":1}", "{\"n\":2}" })]
    [InlineData("{\"n\":0}", new[] { "{\"n\":0}", "{\"n\":1}", "{\"n\":2}" })]
    public void EachRecordIsALineOfItsOwn(string before, string[] after)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, before);
        var file = new LineFile(FilePath, _log, "Outbox");
        file.Append("{\"n\":1}");
        file.Append("{\"n\":2}");
        Assert.Equal(after, File.ReadAllLines(FilePath));
        Assert.EndsWith("\n", File.ReadAllText(FilePath));
        Assert.Equal(0, file.Pending);
        Assert.Empty(_lines.Lines);
    }

    public static TheoryData<string> Kinds => [.. SpecialFiles.Kinds];

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task ASpecialFileIsRefusedOnceAndTheLinesWaitForARegularOne(string kind)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "FIFOs and device links are a Unix matter");
        SpecialFiles.Make(FilePath, kind);
        var file = new LineFile(FilePath, _log, "Outbox");
        // Opening a FIFO for writing normally blocks until there is a reader. Running the appends
        // on another thread with a time limit turns such a hang into a failed test.
        await Task.Run(() =>
        {
            for (var i = 0; i < 5; i++) file.Append($"{{\"n\":{i}}}");
        }, TestContext.Current.CancellationToken).WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);

        Assert.Equal(5, file.Pending);
        var warning = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("not a regular file", warning.Message);
        // The special file must still be there, not replaced. For the link kinds, the kind is
        // itself the target of the link; a FIFO has none.
        Assert.Equal(kind == "fifo" ? null : kind, new FileInfo(FilePath).LinkTarget);

        // once a regular file can be written, what waited goes first
        File.Delete(FilePath);
        file.Append("{\"n\":5}");
        Assert.Equal(Enumerable.Range(0, 6).Select(i => $"{{\"n\":{i}}}"), File.ReadAllLines(FilePath));
        Assert.Equal(0, file.Pending);
    }

    [Fact]
    public void WhatWaitsIsBounded()
    {
        Directory.CreateDirectory(FilePath); // a folder in the way
        var file = new LineFile(FilePath, _log, "Outbox");
        for (var i = 0; i < LineFile.MaxPending + 250; i++) file.Append($"{i}");
        Assert.Equal(LineFile.MaxPending, file.Pending);
        // The oldest lines are dropped, here 0 to 249. Appending "last" below goes one over the
        // limit again and pushes out 250, so the file starts at 251.
        Assert.Equal(250, file.Dropped);
        Assert.Single(_lines.Lines);

        Directory.Delete(FilePath);
        file.Append("last");
        var lines = File.ReadAllLines(FilePath);
        Assert.Equal(LineFile.MaxPending, lines.Length);
        Assert.Equal(["251", "last"], new[] { lines[0], lines[^1] });
    }

    [Fact]
    public void AFullFileIsRenamedAsideOnceAndANewOneBegun()
    {
        var file = new LineFile(FilePath, _log, "Outbox");
        var line = new string('x', 1023); // a kilobyte with its line break
        var perFile = (int)(LineFile.MaxFileBytes / 1024);
        // The first perFile lines fill a file that is renamed aside, the next perFile fill another
        // that takes its place, and ten remain in the current one. The oldest lines are gone, and
        // there are never more than two files.
        for (var i = 0; i < perFile * 2 + 10; i++) file.Append(line);

        Assert.Equal(10, File.ReadAllLines(FilePath).Length);
        Assert.Equal(perFile, File.ReadAllLines(file.OlderPath).Length);
        Assert.Equal(_dir.File("analytics/box.1.jsonl"), file.OlderPath);
        Assert.Equal(2, Directory.GetFiles(_dir.File("analytics")).Length);
        Assert.Empty(_lines.Lines);
    }
}
