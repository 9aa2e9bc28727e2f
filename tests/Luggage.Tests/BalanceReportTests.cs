/*
 * Checks the balance report from both ends: once with real games played by the bot, then with
 * hand-made results whose figures can be worked out on paper. Results flow from the runs into a
 * summary with one row per level and profile, and from there into a table and a chart, while the
 * CSV is written from the single results. The hand-made tests also send results through their
 * one-line text form and back, since a run must survive that trip unchanged for its figures to
 * hold.
 */
using Luggage.Autoplay;
using Luggage.Balance;

namespace Luggage.Tests;

/// <summary>The balance report on a small number of runs: the bot plays them in game processes of --batch.</summary>
public class BalanceReportTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("luggage-balance-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TwoSeedsOnTwoLevelsGiveATableACsvAndAChartForBothProfiles()
    {
        var progress = new StringWriter();
        // Two levels, two profiles and two seeds make 8 games, up to 4 at a time; the progress
        // lines must still count from 1/8 to 8/8 in order.
        var results = BalanceReport.RunAll(["Level1", "Level4"], runs: 2, parallel: 4, progress);
        var figures = BalanceReport.Summarise(results);
        var chart = Path.Combine(_dir, "balance.png");
        BalanceReport.Chart(figures, chart);
        var table = BalanceReport.Markdown(figures, 2);
        var csv = BalanceReport.Csv(results).Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal([("Level1", "expert"), ("Level1", "person"), ("Level4", "expert"), ("Level4", "person")], figures.Select(f => (f.Level, f.Profile)));
        var lines = progress.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Enumerable.Range(1, 8).Select(i => $"{i}/8"), lines.Select(l => l.Split(' ')[0]));
        var expert = figures.Where(f => f.Profile == "expert").ToList();
        Assert.All(figures, f => Assert.Equal(2, f.Runs));
        // Only the expert has to win each run; the person profile may lose, so its wins and times
        // are left unchecked.
        Assert.All(expert, f => Assert.Equal(2, f.Wins));
        // The slowest win can be no quicker than the median and no longer than the countdown.
        Assert.All(expert, f => Assert.InRange(f.WorstToWin, f.MedianToWin, f.Countdown));
        Assert.All(expert, f => Assert.Equal(f.Countdown - f.WorstToWin, f.WorstLeft, 3));
        Assert.All(figures, f => Assert.Equal(0, f.Jammed));
        Assert.Contains("| Level1 | expert | 10 |", table);
        Assert.Contains("| Level4 | person |", table);
        Assert.Contains("bags lost to jams |", table);
        // One header line and 8 runs.
        Assert.Equal(9, csv.Length);
        Assert.Equal(["Level1", "Level1", "Level1", "Level1", "Level4", "Level4", "Level4", "Level4"], csv.Skip(1).Select(l => l.Split(',')[0]));
        Assert.Equal(["expert", "expert", "person", "person"], csv.Skip(1).Take(4).Select(l => l.Split(',')[^1]));
        var png = File.ReadAllBytes(chart);
        // The first four bytes of the PNG signature, followed by a minimum size to rule out a
        // nearly empty picture.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        Assert.True(png.Length > 10_000, $"{png.Length} bytes");
    }

    [Fact]
    public void TheSummaryTakesTheMedianAndTheWorstOfTheWinsOnlyAndCountsHowLevelsWereLost()
    {
        // A win's time left is 60 minus the time played, and it takes no hits; a loss uses the
        // whole 60 seconds, scores 7 of 12 and takes 3 hits.
        TrialResult Win(int seed, double played) => new("Level2", seed, true, "win", 60, played, 60 - played, 12, 12, 10, 0);
        TrialResult Lost(int seed, string end) => new("Level2", seed, false, end, 60, 60, 0, 7, 12, end == "health" ? 0 : 6, 3);

        var f = BalanceReport.Summarise([Win(1, 30), Win(2, 40), Win(3, 20), Win(4, 50), Lost(5, "time"), Lost(6, "health")]).Single();

        Assert.Equal((6, 4), (f.Runs, f.Wins));
        // Wins sorted are 20, 30, 40, 50, so the median is (30 + 40) / 2 = 35; the two losses at
        // 60 would have raised it. Time left is 40, 30, 20, 10: median 25, worst 10.
        Assert.Equal(35, f.MedianToWin);
        Assert.Equal(50, f.WorstToWin);
        Assert.Equal(25, f.MedianLeft);
        Assert.Equal(10, f.WorstLeft);
        Assert.Equal((1, 1), (f.LostToTime, f.LostToHealth));
        // Averaged over all six runs, not just the losses: 2 × 3 / 6 = 1.
        Assert.Equal(1.0, f.MeanHits);
        // Writing each result as a line and parsing it back must lead to the same summary.
        Assert.Equal(f, BalanceReport.Summarise([.. new[] { Win(1, 30), Win(2, 40), Win(3, 20), Win(4, 50), Lost(5, "time"), Lost(6, "health") }.Select(r => TrialResult.Parse(r.ToLine()))]).Single());
        Assert.Equal(7, f.MedianScoreLost);
    }

    [Fact]
    public void EachProfileIsSummarisedOnItsOwnWithItsJamsAndALineWithoutJamsReadsAsNone()
    {
        TrialResult Run(string profile, bool won, int jammed) =>
            new("Level3", 1, won, won ? "win" : "time", 88, won ? 40 : 88, won ? 48 : 0, won ? 12 : 9, 12, 10, 0, profile, "ab12", jammed);

        var rows = BalanceReport.Summarise([Run("person", false, 1), Run("expert", true, 0), Run("person", true, 2), Run("expert", true, 0)]);

        // The input begins with the person, yet the expert's row comes first, so rows do not
        // follow input order. Jams add up over won and lost runs: 1 + 2 = 3.
        Assert.Equal([("expert", 2, 2, 0), ("person", 2, 1, 3)], rows.Select(r => (r.Profile, r.Runs, r.Wins, r.Jammed)));
        Assert.Equal(9, rows[1].MedianScoreLost);
        Assert.Equal(Run("person", true, 2), TrialResult.Parse(Run("person", true, 2).ToLine()));
        // Has no number between the 0 and the profile, so the jam count reads as 0; the lines
        // below have a 3 there. The level comes last because its name may contain a space.
        var old = TrialResult.Parse("5 1 win 70 21 49 12 12 10 0 expert ab12 Level 2");
        Assert.Equal(("Level 2", 0, "expert"), (old.Level, old.Jammed, old.Profile));
        Assert.Equal(("Level 2", 3), (TrialResult.Parse("5 1 win 70 21 49 12 12 10 0 3 person ab12 Level 2").Level, TrialResult.Parse("5 1 win 70 21 49 12 12 10 0 3 person ab12 Level 2").Jammed));
    }
}
