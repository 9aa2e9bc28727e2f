/*
 * Checks that trials listed in one --batch file give the same result lines as trials each run in a
 * game process of its own. Batch writes the list into the test's temporary folder and starts the
 * game on it; Lines splits its standard output into one entry per trial. Refusals are told apart
 * by exit code: 2 for a bad line or a forbidden option, 1 for a list that cannot be read.
 */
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

    /// <summary>
    /// Trimming also strips a carriage return, so the entries compare equal whatever the line
    /// ending.
    /// </summary>
    private static string[] Lines(string stdout) => stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void TrialsInOneProcessGiveTheResultsAndHashesOfSeparateProcesses()
    {
        // the same trial twice, around two others: what one trial leaves behind must not reach the next
        var together = Batch("all.txt", "# seed profile level\n2 expert Level1\n\n3 expert Level4\n2 expert Level1\n5 expert Level6\n");
        Assert.Equal(0, together.Code);
        var lines = Lines(together.Stdout);
        Assert.Equal(4, lines.Length);
        var results = lines.Select(TrialResult.Parse).ToList();
        Assert.Equal([("Level1", 2), ("Level4", 3), ("Level1", 2), ("Level6", 5)], results.Select(r => (r.Level, r.Seed)));
        Assert.All(results, r => Assert.Equal(BotProfiles.Expert, r.Profile));
        Assert.All(results, r => Assert.Matches("^[0-9a-f]{16}$", r.Hash));
        // The first and third trials are the same, so whole lines are compared, hash included: a
        // state leak from the Level4 trial between them would show here.
        Assert.Equal(lines[0], lines[2]);

        // Each trial gets its own file and process, and Assert.Single requires just one result
        // line from each. Three runs are enough because lines[2] repeats lines[0].
        var alone = new[] { "2 expert Level1", "3 expert Level4", "5 expert Level6" }.Select((t, i) => Assert.Single(Lines(Batch($"one{i}.txt", t + "\n").Stdout))).ToList();
        Assert.Equal([lines[0], lines[1], lines[3]], alone);
        Assert.NotEqual(results[0].Hash, results[1].Hash);
    }

    [Theory]
    [InlineData("1\n", "all.txt:1: expected SEED PROFILE LEVEL, got '1'")]
    [InlineData("1 expert Level1\nLevel2 expert 2\n", "all.txt:2: expected SEED PROFILE LEVEL")]
    [InlineData("1 careful Level2\n", "all.txt:1: no bot profile 'careful' (profiles: expert, person)")]
    public void ABadLineIsRefusedBeforeAnyTrialRuns(string text, string error)
    {
        var run = Batch("all.txt", text);
        Assert.Equal(2, run.Code);
        // In the second case the first line is valid, so empty output shows that the whole list is
        // checked before a trial starts.
        Assert.Empty(run.Stdout.Trim());
        Assert.Contains(error, run.Stderr);
    }

    [Fact]
    public void AMissingFileIsAnErrorAndOtherOptionsAreRefused()
    {
        var run = GameProcess.Run(null, "--batch", Path.Combine(_dir, "none.txt"));
        Assert.Equal(1, run.Code);
        Assert.Contains("error: --batch:", run.Stderr);

        // The file is missing here too, yet the code is 2 and not 1: the forbidden option is
        // refused before the file is opened.
        var mixed = GameProcess.Run(null, "--batch", Path.Combine(_dir, "none.txt"), "--seed", "3");
        Assert.Equal(2, mixed.Code);
        Assert.Contains("--batch FILE takes no other option than --content", mixed.Stderr);
    }
}
