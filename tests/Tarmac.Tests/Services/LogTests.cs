/*
 * Checks how a Logger hands lines to its sinks and how it folds repeated exceptions into counts.
 * Most tests add sinks to a Logger, write through it and compare what a MemoryLogSink, a
 * StringWriter or a file received; one goes through the static Log and a TestEngine, and one opens
 * a FileLogSink alone. The exception tests pick messages out of the memory sink by position, so
 * the order of their calls is part of what they expect. Files live in a temporary folder disposed
 * with the test object, which xUnit creates anew for each test case.
 */
namespace Tarmac.Tests.Services;

public class LogTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Fails on each write, so the logger has to catch the exception, carry on with the other sinks
    /// and report the failure through them. The report carries this type's full name, so renaming
    /// or moving the class changes the expected text.
    /// </summary>
    private sealed class FullDisk : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new IOException("disk full");
    }

    [Theory]
    [InlineData(LogLevel.Info, "[INFO] LEVELLOADER LoadLevel Error: invalid scene specified!")]
    [InlineData(LogLevel.Warning, "[WARN] LEVELLOADER LoadLevel Error: invalid scene specified!")]
    [InlineData(LogLevel.Error, "[ERROR] LEVELLOADER LoadLevel Error: invalid scene specified!")]
    public void EverySinkGetsTheTextUnchanged(LogLevel level, string line)
    {
        const string text = "LEVELLOADER LoadLevel Error: invalid scene specified!";
        var console = new StringWriter();
        var file = _dir.File("logs/game.log");
        var memory = new MemoryLogSink();
        using (var log = new Logger())
        {
            // Added first, so it fails before another sink has the first text; the report
            // therefore stands ahead of both lines in the expected output.
            log.AddSink(new FullDisk());
            log.AddSink(new ConsoleLogSink(console));
            log.AddSink(new FileLogSink(file));
            log.AddSink(memory);
            log.Write(level, text);
            log.Write(level, text);
        }
        // the failing sink is reported once through the others, which get the text unchanged
        const string failed = "[WARN] Log: could not write to Tarmac.Tests.Services.LogTests+FullDisk (disk full); its lines are lost while that lasts.";
        // Index 0 gives the failure report, indexes 1 and 2 the line, so two writes must leave
        // exactly three console lines.
        Assert.Equal(string.Concat(Enumerable.Repeat(Environment.NewLine, 3).Select((nl, i) => (i == 0 ? failed : line) + nl)), console.ToString());
        // The file puts a stamp of StampLength characters and one separator before each line; both
        // are cut off before comparing.
        Assert.Equal([failed, line, line], File.ReadAllLines(file).Select(l => l[(LogFormat.StampLength + 1)..]));
        Assert.Equal([(level, text), (level, text)], memory.Lines.Skip(1));
    }

    [Fact]
    public void FileSinkAppendsAcrossRunsAndConsoleSinkFiltersByLevel()
    {
        var file = _dir.File("game.log");
        for (var run = 0; run < 2; run++)
        {
            // Disposed at the end of each pass, so the second logger opens the file after the
            // first is done with it and must add to it, not start it over.
            using var log = new Logger();
            log.AddSink(new FileLogSink(file));
            log.Info($"run {run}");
        }
        Assert.Equal(["[INFO] run 0", "[INFO] run 1"], File.ReadAllLines(file).Select(l => l[(LogFormat.StampLength + 1)..]));

        var console = new StringWriter();
        using var quiet = new Logger();
        quiet.AddSink(new ConsoleLogSink(console) { MinimumLevel = LogLevel.Warning });
        quiet.Info("hidden");
        quiet.Warning("shown");
        Assert.Equal("[WARN] shown" + Environment.NewLine, console.ToString());
    }

    [Fact]
    public void StaticLogWritesToTheCurrentEngineAndKeepsMultiLineTexts()
    {
        using var t = new TestEngine();
        Log.Info("randomNumber: 3\n activeSceneIndex: 2");
        // A null is logged as the text "Null" and a number as its digits, so neither call throws
        // or is skipped.
        Log.Warning(null);
        Log.Error(42);
        Assert.Equal(["randomNumber: 3\n activeSceneIndex: 2", "Null", "42"], t.Log.Messages);
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error], t.Log.Lines.Select(l => l.Level));
    }

    [Theory]
    [InlineData("fifo", "a FIFO")]
    [InlineData("/dev/zero", "a character device")]
    [InlineData("/dev/null", null)] // the way to have no log file
    public async Task TheGameLogIsARegularFileOrALinkToOneOrToTheNullDevice(string kind, string? refused)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "FIFOs and device links are a Unix matter");
        var file = _dir.File("logs/game.log");
        SpecialFiles.Make(file, kind); // a FIFO or a link to the device
        // Opening a FIFO can block until its other end is opened, so this runs as a task and the
        // wait below gives up after 20 seconds: a hang fails the test instead of stalling the run.
        // A null result means the sink opened and took the line.
        var open = Task.Run(() =>
        {
            try
            {
                using var sink = FileLogSink.OpenForRun(file, out _);
                sink.Write(LogLevel.Info, "thrown away");
                return null;
            }
            catch (NotRegularFileException ex) { return ex.What; }
        }, TestContext.Current.CancellationToken);
        Assert.Equal(refused, await open.WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken));
        Assert.Equal(["game.log"], Directory.GetFileSystemEntries(_dir.File("logs")).Select(Path.GetFileName));
    }

    /// <summary>
    /// Throws and catches, because an exception that is only constructed has no stack trace and so
    /// no throw point to group by.
    /// </summary>
    private static InvalidOperationException Thrown(string message)
    {
        try { throw new InvalidOperationException(message); }
        catch (InvalidOperationException ex) { return ex; }
    }

    /// <summary>
    /// Has the same body as Thrown but must stay a separate method: type and message then match,
    /// and only the throw point differs.
    /// </summary>
    private static InvalidOperationException ThrownElsewhere(string message)
    {
        try { throw new InvalidOperationException(message); }
        catch (InvalidOperationException ex) { return ex; }
    }

    [Fact]
    public void OneFaultIsLoggedOnceThenCountedWhateverItsMessageOrObject()
    {
        var memory = new MemoryLogSink();
        var log = new Logger();
        log.AddSink(memory);
        // the same type thrown at the same point in the same hook of one component type, on 2,000 objects
        for (var i = 0; i < 2000; i++) log.Exception(Thrown($"no target for {i}"), $"Belt.OnFrame on 'Belt ({i})'", "Belt.OnFrame");
        log.Exception(Thrown("no target"), "Wiper.OnFrame on 'Wiper'", "Wiper.OnFrame"); // another hook: its own trace
        log.Exception(ThrownElsewhere("no target"), "Belt.OnFrame on 'Belt (0)'", "Belt.OnFrame"); // another throw point
        log.Exception(new ArgumentException("no target"), "Belt.OnFrame on 'Belt (0)'", "Belt.OnFrame"); // another type

        Assert.StartsWith("InvalidOperationException in Belt.OnFrame on 'Belt (0)': no target for 0\n", memory.Messages.First());
        // Count lines come at 10, 100 and 1000, so 2,000 faults give one trace and three counts,
        // all quoting the first message. Different places are counted only up to 100, then shown
        // as "100 or more".
        Assert.Equal(
        [
            "InvalidOperationException in Belt.OnFrame: no target for 0 (10 times so far, in 10 places)",
            "InvalidOperationException in Belt.OnFrame: no target for 0 (100 times so far, in 100 or more places)",
            "InvalidOperationException in Belt.OnFrame: no target for 0 (1000 times so far, in 100 or more places)",
        ], memory.Messages.Skip(1).Take(3));
        Assert.Equal(3, memory.Messages.Skip(4).Count());
        Assert.All(memory.Messages.Skip(4), m => Assert.Contains("\n", m));

        log.FlushRepeats();
        // The first of the 2,000 was logged in full, which leaves 1999. Seven messages came
        // before: one trace, three counts and the three other faults.
        Assert.Equal(["InvalidOperationException in Belt.OnFrame: no target for 0 (repeated 1999 more times, in 100 or more places)"], memory.Messages.Skip(7));
    }

    [Fact]
    public void AnExceptionThatComesAgainIsLoggedOnceAndCountedWhenTheRepeatsAreFlushed()
    {
        var memory = new MemoryLogSink();
        var log = new Logger();
        log.AddSink(memory);
        for (var i = 0; i < 100; i++) log.Exception(Thrown("no target"), "Belt.OnFrame");
        log.Exception(Thrown("no target"), "Wiper.OnFrame"); // another place: its own line
        log.Exception(Thrown(new string('x', 5000)), "Cart.OnFrame");

        // the first, the 10th and 100th time counted, the other two places
        Assert.Equal(5, memory.Lines.Count);
        Assert.Equal("InvalidOperationException in Belt.OnFrame: no target (100 times so far)", memory.Messages.ElementAt(2));
        Assert.StartsWith("InvalidOperationException in Belt.OnFrame: no target\n", memory.Messages.First());
        Assert.Contains("... (5000 characters)", memory.Messages.Last());
        Assert.True(memory.Messages.Last().Length < 1500);

        log.FlushRepeats();
        log.FlushRepeats(); // nothing new since
        // Of 100 faults 99 are repeats; the single message also shows that the second flush added
        // nothing.
        Assert.Equal(["InvalidOperationException in Belt.OnFrame: no target (repeated 99 more times)"], memory.Messages.Skip(5));

        // The flush above started the count over, so this one fault is reported as 1 and not as
        // 100.
        log.Exception(Thrown("no target"), "Belt.OnFrame");
        log.Dispose(); // the end of the run flushes too
        Assert.Equal("InvalidOperationException in Belt.OnFrame: no target (repeated 1 more time)", memory.Messages.Last());
        Assert.Equal(LogLevel.Error, memory.Lines[^1].Level);
    }
}
