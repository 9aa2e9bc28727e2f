namespace Tarmac.Tests.Services;

public class LogTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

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
            log.AddSink(new FullDisk());
            log.AddSink(new ConsoleLogSink(console));
            log.AddSink(new FileLogSink(file));
            log.AddSink(memory);
            log.Write(level, text);
            log.Write(level, text);
        }
        // the failing sink is reported once through the others, which get the text unchanged
        const string failed = "[WARN] Log: could not write to Tarmac.Tests.Services.LogTests+FullDisk (disk full); its lines are lost while that lasts.";
        Assert.Equal(string.Concat(Enumerable.Repeat(Environment.NewLine, 3).Select((nl, i) => (i == 0 ? failed : line) + nl)), console.ToString());
        Assert.Equal([failed, line, line], File.ReadAllLines(file).Select(l => l[(LogFormat.StampLength + 1)..]));
        Assert.Equal([(level, text), (level, text)], memory.Lines.Skip(1));
    }

    [Fact]
    public void FileSinkAppendsAcrossRunsAndConsoleSinkFiltersByLevel()
    {
        var file = _dir.File("game.log");
        for (var run = 0; run < 2; run++)
        {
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
        Log.Warning(null);
        Log.Error(42);
        Assert.Equal(["randomNumber: 3\n activeSceneIndex: 2", "Null", "42"], t.Log.Messages);
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error], t.Log.Lines.Select(l => l.Level));
    }

    private static InvalidOperationException Thrown(string message)
    {
        try { throw new InvalidOperationException(message); }
        catch (InvalidOperationException ex) { return ex; }
    }

    [Fact]
    public void AnExceptionThatComesAgainIsLoggedOnceAndCountedWhenTheRepeatsAreFlushed()
    {
        var memory = new MemoryLogSink();
        var log = new Logger();
        log.AddSink(memory);
        for (var i = 0; i < 100; i++) log.Exception(Thrown("no target"), "Belt.OnFrame");
        log.Exception(Thrown("no target"), "Wiper.OnFrame"); // another place: its own line
        log.Exception(Thrown(new string('x', 5000)), "Belt.OnFrame");

        Assert.Equal(3, memory.Lines.Count);
        Assert.StartsWith("InvalidOperationException in Belt.OnFrame: no target\n", memory.Messages.First());
        Assert.Contains("... (5000 characters)", memory.Messages.Last());
        Assert.True(memory.Messages.Last().Length < 1500);

        log.FlushRepeats();
        log.FlushRepeats(); // nothing new since
        Assert.Equal(["InvalidOperationException in Belt.OnFrame: no target (repeated 99 more times)"], memory.Messages.Skip(3));

        log.Exception(Thrown("no target"), "Belt.OnFrame");
        log.Dispose(); // the end of the run flushes too
        Assert.Equal("InvalidOperationException in Belt.OnFrame: no target (repeated 1 more time)", memory.Messages.Last());
        Assert.Equal(LogLevel.Error, memory.Lines[^1].Level);
    }
}
