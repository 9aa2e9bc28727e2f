using System.Diagnostics;
using System.Globalization;
using System.Text;
using Luggage.Autoplay;

namespace Luggage.Balance;

/// <summary>
/// Runs the autoplay bot on every level over a range of seeds, headless, in a few game processes at once (each plays
/// its share back to back with the game's --batch), and writes the table (markdown and CSV) and a chart of the
/// difficulty curve.
/// </summary>
public static class BalanceReport
{
    /// <summary>
    /// Every level (a scene name) over seeds 1..<paramref name="runs"/>; each finished run is one line "n/N level seed
    /// S: ..." on <paramref name="progress"/>. The results keep the order of <paramref name="levels"/>.
    /// </summary>
    public static IReadOnlyList<TrialResult> RunAll(IReadOnlyList<string> levels, int runs, int parallel, TextWriter progress, string? contentDir = null)
    {
        var jobs = levels.SelectMany(l => Enumerable.Range(1, runs).Select(s => new TrialBatch.Trial(l, s, BotProfiles.Expert))).ToList();
        var results = new TrialResult?[jobs.Count];
        var done = 0;
        // a few game processes, each playing its share of the trials back to back (--batch): the runtime warms up
        // once per process, and each trial still gets a fresh engine and the results of a process of its own
        var groups = Math.Clamp(parallel, 1, Math.Max(1, jobs.Count));
        Parallel.For(0, groups, new ParallelOptions { MaxDegreeOfParallelism = groups }, g =>
        {
            var mine = Enumerable.Range(0, jobs.Count).Where(i => i % groups == g).ToList();
            RunBatch(mine.Select(i => jobs[i]).ToList(), contentDir, (k, r) =>
            {
                results[mine[k]] = r;
                lock (progress) progress.WriteLine($"{++done}/{jobs.Count} {r.Level} seed {r.Seed}: {Describe(r)}");
            });
        });
        return results.Select(r => r!).ToList();
    }

    private static string Describe(TrialResult r) => r.Won
        ? string.Create(CultureInfo.InvariantCulture, $"won in {r.Played:0.0} s, {r.TimeLeft:0.0} s left, health {r.Health:0}")
        : string.Create(CultureInfo.InvariantCulture, $"lost ({r.End}) at {r.Score:0} of {r.Target:0}");

    // the game's --batch: one trial a line in, one result line a trial out, in order
    private static void RunBatch(List<TrialBatch.Trial> trials, string? contentDir, Action<int, TrialResult> done)
    {
        if (trials.Count == 0) return;
        var file = Path.Combine(Directory.CreateTempSubdirectory("luggage-balance-").FullName, "trials.txt");
        try
        {
            File.WriteAllLines(file, trials.Select(TrialBatch.Line));
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Luggage.dll"));
            psi.ArgumentList.Add("--batch");
            psi.ArgumentList.Add(file);
            if (contentDir is not null)
            {
                psi.ArgumentList.Add("--content");
                psi.ArgumentList.Add(Path.GetFullPath(contentDir));
            }
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            var k = 0;
            while (p.StandardOutput.ReadLine() is { } line)
            {
                if (line.Trim().Length == 0) continue;
                if (k >= trials.Count) throw new InvalidOperationException($"--batch wrote more lines than trials: '{line}'");
                var r = TrialResult.Parse(line);
                if (r.Seed != trials[k].Seed)
                    throw new InvalidOperationException($"--batch answered seed {r.Seed} for {trials[k].Level} seed {trials[k].Seed}");
                done(k++, r);
            }
            // a trial is a minute of play at most, at well over 100x: minutes only when something hangs
            if (!p.WaitForExit(TimeSpan.FromMinutes(3 + trials.Count)))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"the batch of {trials.Count} trials did not finish");
            }
            if (p.ExitCode != 0 || k != trials.Count)
                throw new InvalidOperationException($"--batch: exit {p.ExitCode} after {k} of {trials.Count} trials: {stderr.Result.Trim()}");
        }
        finally
        {
            try { Directory.Delete(Path.GetDirectoryName(file)!, recursive: true); } catch (IOException) { }
        }
    }

    public static List<LevelFigures> Summarise(IEnumerable<TrialResult> results) =>
        // GroupBy keeps the order in which the levels first appear: the order they were asked for
        results.GroupBy(r => r.Level).Select(g =>
        {
            var wins = g.Where(r => r.Won).ToList();
            var toWin = wins.Select(r => r.Played).Order().ToList();
            var left = wins.Select(r => r.TimeLeft).Order().ToList();
            return new LevelFigures(g.Key, g.Count(), wins.Count, g.Max(r => r.Countdown), g.Max(r => r.Target),
                Median(toWin), toWin.Count > 0 ? toWin[^1] : double.NaN, Median(left), left.Count > 0 ? left[0] : double.NaN,
                g.Count(r => r.End == "time"), g.Count(r => r.End == "health"), g.Average(r => r.Hits));
        }).ToList();

    private static double Median(List<double> sorted) =>
        sorted.Count == 0 ? double.NaN : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;

    public static string Markdown(IReadOnlyList<LevelFigures> levels, int runs)
    {
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"The autoplay bot on every level, {runs} seeds each (seeds 1..{runs}), headless.");
        sb.AppendLine();
        sb.AppendLine("| level | bags | countdown | win rate | median time to win | worst time to win | median time left | least time left | lost to time | lost to health | hazard hits per run |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var l in levels)
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {l.Level} | {l.Target:0} | {l.Countdown:0} s | {l.WinRate:P0} | {S(l.MedianToWin)} | {S(l.WorstToWin)} | {S(l.MedianLeft)} | {S(l.WorstLeft)} | {l.LostToTime} | {l.LostToHealth} | {l.MeanHits:0.0} |"));
        return sb.ToString();

        static string S(double v) => double.IsNaN(v) ? "-" : string.Create(CultureInfo.InvariantCulture, $"{v:0.0} s");
    }

    public static string Csv(IEnumerable<TrialResult> results)
    {
        var sb = new StringBuilder("level,seed,won,end,countdown,played,time_left,score,target,health,hits\n");
        // levels in the order they were played (build order), seeds in order within each
        foreach (var r in results.GroupBy(r => r.Level).SelectMany(g => g.OrderBy(r => r.Seed)))
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{CsvText(r.Level)},{r.Seed},{(r.Won ? 1 : 0)},{r.End},{r.Countdown},{r.Played:0.###},{r.TimeLeft:0.###},{r.Score},{r.Target},{r.Health},{r.Hits}"));
        return sb.ToString();
    }

    private static string CsvText(string s) => s.IndexOfAny([',', '"', '\n']) < 0 ? s : "\"" + s.Replace("\"", "\"\"") + "\"";

    /// <summary>The difficulty curve: time to win (median bar, worst dot) against each level's countdown, the time left as a line, win rate under each level.</summary>
    public static void Chart(IReadOnlyList<LevelFigures> levels, string pngPath)
    {
        var plt = new ScottPlot.Plot();
        var xs = levels.Select((_, i) => (double)i).ToArray();
        var bars = plt.Add.Bars(xs, levels.Select(l => double.IsNaN(l.MedianToWin) ? 0 : l.MedianToWin).ToArray());
        bars.LegendText = "median time to win (s)";
        bars.Color = ScottPlot.Color.FromHex("#4C9BE8");
        var worst = plt.Add.ScatterPoints(xs, levels.Select(l => double.IsNaN(l.WorstToWin) ? 0 : l.WorstToWin).ToArray());
        worst.LegendText = "worst time to win (s)";
        worst.MarkerSize = 11;
        worst.Color = ScottPlot.Color.FromHex("#E5484D");
        var clock = plt.Add.Scatter(xs, levels.Select(l => l.Countdown).ToArray());
        clock.LegendText = "countdown (s)";
        clock.LineWidth = 2;
        clock.LinePattern = ScottPlot.LinePattern.Dashed;
        clock.Color = ScottPlot.Color.FromHex("#2B3A55");
        var left = plt.Add.Scatter(xs, levels.Select(l => double.IsNaN(l.MedianLeft) ? 0 : l.MedianLeft).ToArray());
        left.LegendText = "median time left (s): falls as levels get harder";
        left.LineWidth = 3;
        left.MarkerSize = 9;
        left.Color = ScottPlot.Color.FromHex("#2E9E5B");
        var ticks = levels.Select((l, i) => new ScottPlot.Tick(i, string.Create(CultureInfo.InvariantCulture,
            $"{l.Level}\n{l.Target:0} bags\nwins {l.WinRate:P0}"))).ToArray();
        plt.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks);
        plt.Axes.Left.Label.Text = "seconds";
        plt.Title("Luggage Rush: difficulty curve (autoplay bot)");
        plt.Axes.SetLimitsY(0, levels.Count == 0 ? 100 : levels.Max(l => l.Countdown) * 1.15);
        // beside the plot, never over the bars
        plt.ShowLegend(ScottPlot.Edge.Right);
        plt.SavePng(pngPath, Math.Max(1100, 220 + 90 * levels.Count), 560);
    }
}
