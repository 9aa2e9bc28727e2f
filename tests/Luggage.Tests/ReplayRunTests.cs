using Luggage.Tests.Window;

namespace Luggage.Tests;

/// <summary>Runs that repeat exactly: the same seed and input give the same state hash and outboxes in any process.</summary>
public class ReplayRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("luggage-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly string[] Outboxes = ["engine.jsonl", "facebook.jsonl", "gameanalytics.jsonl"];

    private static string Hash(string stdout) =>
        Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("state hash: "));

    [Fact]
    public async Task TwoProcessesOfTheSameBotRunAgreeAndItsRecordingReplaysToTheSameHash()
    {
        // long enough for levels won, lost chances, two-suitcase touches and confetti; both at once, as CI would
        string[] Args(string name, params string[] more) =>
            ["--headless", "--seconds", "240", "--seed", "11", "--data-dir", Path.Combine(_dir, name), "--hash", .. more];
        var runs = await Task.WhenAll(
            Task.Run(() => GameProcess.Run(null, Args("a", "--autoplay", "--record", Path.Combine(_dir, "a.input")))),
            Task.Run(() => GameProcess.Run(null, Args("b", "--autoplay"))));

        Assert.All(runs, r => Assert.True(r.Code == 0, r.Stderr));
        Assert.Equal(Hash(runs[0].Stdout), Hash(runs[1].Stdout));
        foreach (var box in Outboxes)
        {
            var a = File.ReadAllText(Path.Combine(_dir, "a", "analytics", box));
            Assert.Equal(a, File.ReadAllText(Path.Combine(_dir, "b", "analytics", box)));
        }

        Assert.Contains("\"LevelSuccess\"", File.ReadAllText(Path.Combine(_dir, "a", "analytics", "facebook.jsonl")));
        // the game logs too, but for the line naming the data folder
        string[] Log(string name) => GameLogFile.Lines(Path.Combine(_dir, name)).Where(l => !l.Contains(Path.Combine(_dir, name))).ToArray();
        Assert.Equal(Log("a"), Log("b"));

        // the recording, replayed without the bot, is the same run
        var replay = GameProcess.Run(null, Args("c", "--input", Path.Combine(_dir, "a.input")));
        Assert.True(replay.Code == 0, replay.Stderr);
        Assert.Equal(Hash(runs[0].Stdout), Hash(replay.Stdout));
        foreach (var box in Outboxes)
            Assert.Equal(File.ReadAllText(Path.Combine(_dir, "a", "analytics", box)), File.ReadAllText(Path.Combine(_dir, "c", "analytics", box)));

        // and another seed is another run
        var other = GameProcess.Run(null, ["--headless", "--seconds", "240", "--seed", "12", "--data-dir", Path.Combine(_dir, "d"), "--hash", "--autoplay"]);
        Assert.NotEqual(Hash(runs[0].Stdout), Hash(other.Stdout));
    }
}
