using Luggage.Autoplay;
using Luggage.Balance;

namespace Luggage.Tests;

/// <summary>The balance report on a small number of runs: the bot plays them in game processes of --batch.</summary>
public class BalanceReportTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("luggage-balance-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TwoSeedsOnTwoLevelsGiveATableACsvAndAChart()
    {
        var progress = new StringWriter();
        var results = BalanceReport.RunAll(["Level1", "Level4"], runs: 2, parallel: 4, progress);
        var figures = BalanceReport.Summarise(results);
        var chart = Path.Combine(_dir, "balance.png");
        BalanceReport.Chart(figures, chart);
        var table = BalanceReport.Markdown(figures, 2);
        var csv = BalanceReport.Csv(results).Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(["Level1", "Level4"], figures.Select(f => f.Level));
        var lines = progress.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["1/4", "2/4", "3/4", "4/4"], lines.Select(l => l.Split(' ')[0]));
        Assert.All(figures, f => Assert.Equal((2, 2), (f.Runs, f.Wins)));
        Assert.All(figures, f => Assert.InRange(f.WorstToWin, f.MedianToWin, f.Countdown));
        Assert.All(figures, f => Assert.Equal(f.Countdown - f.WorstToWin, f.WorstLeft, 3));
        Assert.Contains("| Level1 | 10 |", table);
        Assert.Contains("| Level4 |", table);
        Assert.Equal(5, csv.Length);
        Assert.Equal(["Level1", "Level1", "Level4", "Level4"], csv.Skip(1).Select(l => l.Split(',')[0]));
        var png = File.ReadAllBytes(chart);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        Assert.True(png.Length > 10_000, $"{png.Length} bytes");
    }

    [Fact]
    public void TheSummaryTakesTheMedianAndTheWorstOfTheWinsOnlyAndCountsHowLevelsWereLost()
    {
        TrialResult Win(int seed, double played) => new("Level2", seed, true, "win", 60, played, 60 - played, 12, 12, 10, 0);
        TrialResult Lost(int seed, string end) => new("Level2", seed, false, end, 60, 60, 0, 7, 12, end == "health" ? 0 : 6, 3);

        var f = BalanceReport.Summarise([Win(1, 30), Win(2, 40), Win(3, 20), Win(4, 50), Lost(5, "time"), Lost(6, "health")]).Single();

        Assert.Equal((6, 4), (f.Runs, f.Wins));
        Assert.Equal(35, f.MedianToWin);
        Assert.Equal(50, f.WorstToWin);
        Assert.Equal(25, f.MedianLeft);
        Assert.Equal(10, f.WorstLeft);
        Assert.Equal((1, 1), (f.LostToTime, f.LostToHealth));
        Assert.Equal(1.0, f.MeanHits);
        Assert.Equal(f, BalanceReport.Summarise([.. new[] { Win(1, 30), Win(2, 40), Win(3, 20), Win(4, 50), Lost(5, "time"), Lost(6, "health") }.Select(r => TrialResult.Parse(r.ToLine()))]).Single());
    }
}
