/*
 * Checks analytics, application settings and logging through their static fronts and through the
 * objects behind them. Constructing an engine makes it the one that the static Analytics,
 * Application and Log calls reach, so a test creates it before using them. Files are compared line
 * by line, because one event or one log call is expected to add one entry. The temp folders are
 * removed after each test.
 */
using System.Text.Json;
using Tarmac;

namespace Tarmac.Tests.Services;

public class AnalyticsTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The second event carries a line break in a value. It must be escaped in the file, or the two
    /// events would fill three lines and the count would fail.
    /// </summary>
    [Fact]
    public void ACustomEventIsOneJsonLineInTheDataFolder()
    {
        using var t = new TestEngine(dataDir: _dir.Path);
        Assert.Equal(AnalyticsResult.Ok, Analytics.CustomEvent("LevelStarted", new Dictionary<string, object?> { ["Level Name"] = "Level_0" }));
        Assert.Equal(AnalyticsResult.Ok, Analytics.CustomEvent("LevelFinished", new Dictionary<string, object?>
        {
            ["Level Name"] = "two\nlines", ["score"] = 3, ["win"] = true, ["none"] = null,
        }));

        // The engine is still running here, so the events have to be readable before it is
        // disposed.
        var lines = File.ReadAllLines(Path.Combine(_dir.Path, "analytics", "engine.jsonl"));
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("LevelStarted", first.RootElement.GetProperty("name").GetString());
        Assert.Equal("Level_0", first.RootElement.GetProperty("data").GetProperty("Level Name").GetString());
        // No frame has been stepped yet, so game time is exactly 0.
        Assert.Equal(0.0, first.RootElement.GetProperty("gameTime").GetDouble()); // game time, never the wall clock
        using var second = JsonDocument.Parse(lines[1]);
        var data = second.RootElement.GetProperty("data");
        Assert.Equal(("two\nlines", 3, true, JsonValueKind.Null),
            (data.GetProperty("Level Name").GetString(), data.GetProperty("score").GetInt32(), data.GetProperty("win").GetBoolean(), data.GetProperty("none").ValueKind));
    }

    /// <summary>
    /// An empty name is refused before anything is recorded in memory or on disk. Null data is
    /// fine, as the second event shows, and Single proves that the refused one left no trace in
    /// Sent.
    /// </summary>
    [Fact]
    public void AnEventWithoutANameIsRefusedAndNothingIsWritten()
    {
        using var t = new TestEngine(dataDir: _dir.Path);
        Assert.Equal(AnalyticsResult.InvalidData, Analytics.CustomEvent("", null));
        Assert.Empty(t.Engine.Analytics.Sent);
        Assert.False(File.Exists(Path.Combine(_dir.Path, "analytics", "engine.jsonl")));
        Assert.Equal(AnalyticsResult.Ok, Analytics.CustomEvent("NoData", null));
        Assert.Equal("NoData", Assert.Single(t.Engine.Analytics.Sent).Name);
    }
}

public class ApplicationTests
{
    /// <summary>
    /// With no platform given, the engine takes the machine's, in its editor or player form
    /// according to the flag. A given platform is used as it stands.
    /// </summary>
    [Theory]
    [InlineData(false, null, PlatformId.Linux)]
    [InlineData(true, null, PlatformId.EditorOnLinux)]
    [InlineData(false, PlatformId.Android, PlatformId.Android)]
    [InlineData(true, PlatformId.EditorOnWindows, PlatformId.EditorOnWindows)]
    public void PlatformAndEditorFlagComeFromTheOptionsOrTheMachine(bool editor, PlatformId? given, PlatformId expected)
    {
        if (!OperatingSystem.IsLinux() && given is null) return; // the machine's own platform is checked on Linux
        using var engine = new Engine(new EngineOptions { IsEditor = editor, Platform = given });
        Assert.Equal((expected, editor), (Application.Platform, Application.IsEditor));
        Assert.Equal(-1, Application.TargetFrameRate);
        // Setting the static property must change the engine made above, not a separate global
        // value.
        Application.TargetFrameRate = 60;
        Assert.Equal(60, engine.Application.TargetFrameRate);
        Assert.False(Application.IsQuitting);
    }

    /// <summary>
    /// Three editor and four player values give 7 distinct ones, so no two names share a number and
    /// a check for a player platform cannot match an editor.
    /// </summary>
    [Fact]
    public void EditorValuesAreSeparatePerDesktopSystem()
    {
        var editors = new[] { PlatformId.EditorOnWindows, PlatformId.EditorOnMacOS, PlatformId.EditorOnLinux };
        var players = new[] { PlatformId.Windows, PlatformId.MacOS, PlatformId.Linux, PlatformId.Android };
        Assert.Empty(editors.Intersect(players));
        Assert.Equal(7, editors.Concat(players).Distinct().Count());
    }
}

public class LogTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Throws on each write, to show that one failing sink does not stop the others.
    /// </summary>
    private sealed class FullDisk : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new IOException("disk full");
    }

    /// <summary>
    /// The failing sink is added first, so an exception that escaped from it would keep the text
    /// from the other three.
    /// </summary>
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
        // The logger is disposed at the end of this block, which closes the file before it is read
        // below.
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
        // Two writes give three lines: the failure warning, then the text twice. The warning comes
        // first because the broken sink is tried first, and the second failure is not reported
        // again.
        Assert.Equal(string.Concat(Enumerable.Repeat(Environment.NewLine, 3).Select((nl, i) => (i == 0 ? failed : line) + nl)), console.ToString());
        Assert.Equal([failed, line, line], File.ReadAllLines(file));
        Assert.Equal([(level, text), (level, text)], memory.Lines.Skip(1));
    }

    /// <summary>
    /// Each run disposes its logger before the next opens the same file, and the second must add to
    /// it rather than start over. MinimumLevel is inclusive: with Warning set, a warning passes and
    /// an info line does not.
    /// </summary>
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
        Assert.Equal(["[INFO] run 0", "[INFO] run 1"], File.ReadAllLines(file));

        var console = new StringWriter();
        using var quiet = new Logger();
        quiet.AddSink(new ConsoleLogSink(console) { MinimumLevel = LogLevel.Warning });
        quiet.Info("hidden");
        quiet.Warning("shown");
        Assert.Equal("[WARN] shown" + Environment.NewLine, console.ToString());
    }

    /// <summary>
    /// A line break stays inside one message, null is logged as the word Null, and other objects
    /// are logged as their text.
    /// </summary>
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
}
