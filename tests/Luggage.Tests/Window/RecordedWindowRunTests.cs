namespace Luggage.Tests.Window;

/// <summary>
/// A window run recorded with --record replays headless to the same state: the window's frames are as long as the
/// wall clock made them, the recording keeps each length, and the replay runs them again one by one.
/// </summary>
public class RecordedWindowRunTests : IClassFixture<XDisplay>, IDisposable
{
    private readonly XDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("luggage-window-replay-").FullName;

    public RecordedWindowRunTests(XDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly string[] Outboxes = ["engine.jsonl", "facebook.jsonl", "gameanalytics.jsonl"];

    private static string Hash((int Code, string Stdout, string Stderr) run)
    {
        Assert.True(run.Code == 0, $"exit {run.Code}: {run.Stderr}");
        return Assert.Single(run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("state hash: ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheBotsWindowRunReplaysHeadlessToTheSameStateHashAndOutboxes()
    {
        // the bot wins the first level (its tank filled by deliveries) and starts the second
        var recording = Path.Combine(_dir, "window.input");
        var window = GameProcess.Run(_display.Name, ["--autoplay", "--seed", "11", "--seconds", "25", "--record", recording, "--hash",
            "--width", "540", "--height", "960", "--data-dir", Path.Combine(_dir, "window")]);
        var windowHash = Hash(window);
        var frames = File.ReadLines(recording).Count(l => l.Contains(" frame ", StringComparison.Ordinal));
        Assert.True(frames > 60, $"{frames} frames recorded");
        Assert.Contains(File.ReadLines(recording), l => l.Contains(" press ", StringComparison.Ordinal));
        var engineEvents = File.ReadAllText(Path.Combine(_dir, "window", "analytics", "engine.jsonl"));
        Assert.Contains("\"name\":\"LevelFinished\",\"data\":{\"Level Name\":\"Level1\"}", engineEvents);

        // as the README gives it: no limit, the recording's own frames
        var replay = GameProcess.Run(null, ["--headless", "--input", recording, "--seed", "11", "--hash", "--data-dir", Path.Combine(_dir, "replay")]);
        Assert.Equal(windowHash, Hash(replay));
        Assert.Contains($"Stopped after {frames} frames", replay.Stderr);
        foreach (var box in Outboxes)
            Assert.Equal(File.ReadAllText(Path.Combine(_dir, "window", "analytics", box)), File.ReadAllText(Path.Combine(_dir, "replay", "analytics", box)));

        // a replay that stops short is another state
        var shorter = GameProcess.Run(null, ["--headless", "--input", recording, "--seed", "11", "--hash", "--seconds", "20", "--data-dir", Path.Combine(_dir, "shorter")]);
        Assert.NotEqual(windowHash, Hash(shorter));
    }
}
