using Luggage.Autoplay;
using Luggage.Tests.Window;

namespace Luggage.Tests;

/// <summary>--batch: bot trials back to back in one game process, each as a process of its own would play it.</summary>
public class BatchRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("luggage-batch-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, string Stdout, string Stderr) Batch(string name, string text)
    {
        var file = Path.Combine(_dir, name);
        File.WriteAllText(file, text);
        return GameProcess.Run(null, "--batch", file);
    }

    private static string[] Lines(string stdout) => stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void TrialsInOneProcessGiveTheResultsAndHashesOfSeparateProcesses()
    {
        // the same trial twice, around two others: what one trial leaves behind must not reach the next
        var together = Batch("all.txt", "# level seed profile\n1 2\n\nLevel4 3 expert\n1 2\n6 5\n");
        Assert.Equal(0, together.Code);
        var lines = Lines(together.Stdout);
        Assert.Equal(4, lines.Length);
        var results = lines.Select(TrialResult.Parse).ToList();
        Assert.Equal([(1, 2), (4, 3), (1, 2), (6, 5)], results.Select(r => (r.Level, r.Seed)));
        Assert.All(results, r => Assert.Equal(BotProfiles.Expert, r.Profile));
        Assert.All(results, r => Assert.Matches("^[0-9a-f]{16}$", r.Hash));
        Assert.Equal(lines[0], lines[2]);

        var alone = new[] { "1 2", "4 3", "6 5" }.Select((t, i) => Assert.Single(Lines(Batch($"one{i}.txt", t + "\n").Stdout))).ToList();
        Assert.Equal([lines[0], lines[1], lines[3]], alone);
        Assert.NotEqual(results[0].Hash, results[1].Hash);
    }

    [Theory]
    [InlineData("1\n", "all.txt:1: expected LEVEL SEED [PROFILE], got '1'")]
    [InlineData("1 1\nLevelX 2\n", "all.txt:2: expected LEVEL SEED [PROFILE]")]
    [InlineData("2 1 careful\n", "all.txt:1: no bot profile 'careful' (profiles: expert)")]
    public void ABadLineIsRefusedBeforeAnyTrialRuns(string text, string error)
    {
        var run = Batch("all.txt", text);
        Assert.Equal(2, run.Code);
        Assert.Empty(run.Stdout.Trim());
        Assert.Contains(error, run.Stderr);
    }

    [Fact]
    public void AMissingFileIsAnErrorAndOtherOptionsAreRefused()
    {
        var run = GameProcess.Run(null, "--batch", Path.Combine(_dir, "none.txt"));
        Assert.Equal(1, run.Code);
        Assert.Contains("error: --batch:", run.Stderr);

        var mixed = GameProcess.Run(null, "--batch", Path.Combine(_dir, "none.txt"), "--seed", "3");
        Assert.Equal(2, mixed.Code);
        Assert.Contains("--batch FILE takes no other options", mixed.Stderr);
    }
}
