using System.Diagnostics;
using System.Globalization;
using System.Text;
using Luggage.Autoplay;

namespace Luggage.Balance;

/// <summary>
/// Runs the autoplay bot of each profile (<see cref="BotProfiles.Names"/>: the expert and the person) on every level
/// over a range of seeds, headless, in a few game processes at once (each plays its share back to back with the
/// game's --batch), and writes the table (markdown and CSV) and a chart of the difficulty curve.
/// </summary>
public static class BalanceReport
{
    /// <summary>
    /// Every level (a scene name) over seeds 1..<paramref name="runs"/>; each finished run is one line "n/N level seed
    /// S: ..." on <paramref name="progress"/>. The results keep the order of <paramref name="levels"/>.
    /// </summary>
    public static IReadOnlyList<TrialResult> RunAll(IReadOnlyList<string> levels, int runs, int parallel, TextWriter progress, string? contentDir = null) =>
        RunAll(levels, runs, parallel, progress, BotProfiles.Names, contentDir);

    /// <summary>The same for each of <paramref name="profiles"/>: every level's runs of each profile, levels first.</summary>
    public static IReadOnlyList<TrialResult> RunAll(IReadOnlyList<string> levels, int runs, int parallel, TextWriter progress, IReadOnlyList<string> profiles, string? contentDir = null)
    {
        var jobs = levels.SelectMany(l => profiles.SelectMany(p => Enumerable.Range(1, runs).Select(s => new TrialBatch.Trial(l, s, p)))).ToList();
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
                lock (progress) progress.WriteLine($"{++done}/{jobs.Count} {r.Level} seed {r.Seed} {r.Profile}: {Describe(r)}");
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

    /// <summary>One row per level and profile: levels in the order they first appear (the order asked for), each level's profiles by name.</summary>
    public static List<LevelFigures> Summarise(IEnumerable<TrialResult> results) =>
        // GroupBy keeps the order in which the levels first appear: the order they were asked for
        results.GroupBy(r => r.Level).SelectMany(level => level.GroupBy(r => r.Profile).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g =>
        {
            var wins = g.Where(r => r.Won).ToList();
            var toWin = wins.Select(r => r.Played).Order().ToList();
            var left = wins.Select(r => r.TimeLeft).Order().ToList();
            return new LevelFigures(level.Key, g.Count(), wins.Count, g.Max(r => r.Countdown), g.Max(r => r.Target),
                Median(toWin), toWin.Count > 0 ? toWin[^1] : double.NaN, Median(left), left.Count > 0 ? left[0] : double.NaN,
                g.Count(r => r.End == "time"), g.Count(r => r.End == "health"), g.Average(r => r.Hits))
            {
                Profile = g.Key,
                Jammed = g.Sum(r => r.Jammed),
                MedianScoreLost = Median(g.Where(r => !r.Won).Select(r => (double)r.Score).Order().ToList()),
            };
        })).ToList();

    /// <summary>
    /// Needs ascending input. Three values give the one at index 1; 10, 20, 30, 40 give (20 + 30) /
    /// 2 = 25.
    /// </summary>
    private static double Median(List<double> sorted) =>
        sorted.Count == 0 ? double.NaN : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;

    public static string Markdown(IReadOnlyList<LevelFigures> levels, int runs)
    {
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"The autoplay bot on every level, {runs} seeds each (seeds 1..{runs}), headless, once per profile");
        sb.AppendLine("(expert: today's bot; person: a new player, see calibration.md). Bags lost to jams: bags that sat still off the belts");
        sb.AppendLine("or piled at a belt's end for more than 10 s, over all runs.");
        sb.AppendLine();
        sb.AppendLine("| level | profile | bags | countdown | win rate | median time to win | worst time to win | median time left | least time left | lost to time | lost to health | bags when lost (median) | hazard hits per run | bags lost to jams |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var l in levels)
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {l.Level} | {l.Profile} | {l.Target:0} | {l.Countdown:0} s | {l.WinRate:P0} | {S(l.MedianToWin)} | {S(l.WorstToWin)} | {S(l.MedianLeft)} | {S(l.WorstLeft)} | {l.LostToTime} | {l.LostToHealth} | {N(l.MedianScoreLost)} | {l.MeanHits:0.0} | {l.Jammed} |"));
        return sb.ToString();

        static string N(double v) => double.IsNaN(v) ? "-" : string.Create(CultureInfo.InvariantCulture, $"{v:0}");

        static string S(double v) => double.IsNaN(v) ? "-" : string.Create(CultureInfo.InvariantCulture, $"{v:0.0} s");
    }

    public static string Csv(IEnumerable<TrialResult> results)
    {
        var sb = new StringBuilder("level,seed,won,end,countdown,played,time_left,score,target,health,hits,jammed,profile\n");
        // levels in the order they were played (build order), each level's profiles by name, seeds in order within each
        foreach (var r in results.GroupBy(r => r.Level).SelectMany(g => g.OrderBy(r => r.Profile, StringComparer.Ordinal).ThenBy(r => r.Seed)))
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{CsvText(r.Level)},{r.Seed},{(r.Won ? 1 : 0)},{r.End},{r.Countdown},{r.Played:0.###},{r.TimeLeft:0.###},{r.Score},{r.Target},{r.Health},{r.Hits},{r.Jammed},{r.Profile}"));
        return sb.ToString();
    }

    private static string CsvText(string s) => s.IndexOfAny([',', '"', '\n']) < 0 ? s : "\"" + s.Replace("\"", "\"\"") + "\"";

    /// <summary>
    /// The difficulty curve per profile: time to win (median bar, worst dot) against each level's countdown, the
    /// median time left as a line, the win rates under each level.
    /// </summary>
    public static void Chart(IReadOnlyList<LevelFigures> levels, string pngPath)
    {
        var plt = new ScottPlot.Plot();
        var names = levels.Select(l => l.Level).Distinct().ToList();
        var profiles = levels.Select(l => l.Profile).Distinct().Order(StringComparer.Ordinal).ToList();
        string[] barColours = ["#4C9BE8", "#F2A541"], lineColours = ["#2E9E5B", "#C2410C"];
        static double Num(double v) => double.IsNaN(v) ? 0 : v;
        for (var p = 0; p < profiles.Count; p++)
        {
            var rows = names.Select(n => levels.FirstOrDefault(l => l.Level == n && l.Profile == profiles[p])).ToList();
            var offset = profiles.Count == 1 ? 0 : (p - (profiles.Count - 1) / 2.0) * 0.38;
            var xs = rows.Select((_, i) => i + offset).ToArray();
            var bars = plt.Add.Bars(xs, rows.Select(l => l is null ? 0 : Num(l.MedianToWin)).ToArray());
            bars.LegendText = $"{profiles[p]}: median time to win (s)";
            bars.Color = ScottPlot.Color.FromHex(barColours[p % barColours.Length]);
            foreach (var bar in bars.Bars) bar.Size = profiles.Count == 1 ? 0.8 : 0.34;
            var worst = plt.Add.ScatterPoints(xs, rows.Select(l => l is null ? 0 : Num(l.WorstToWin)).ToArray());
            worst.LegendText = $"{profiles[p]}: worst time to win (s)";
            worst.MarkerSize = 9;
            worst.Color = ScottPlot.Color.FromHex("#E5484D");
            var left = plt.Add.Scatter(rows.Select((_, i) => (double)i).ToArray(), rows.Select(l => l is null ? 0 : Num(l.MedianLeft)).ToArray());
            left.LegendText = $"{profiles[p]}: median time left (s)";
            left.LineWidth = 3;
            left.MarkerSize = 8;
            left.Color = ScottPlot.Color.FromHex(lineColours[p % lineColours.Length]);
        }
        var countdowns = names.Select(n => levels.Where(l => l.Level == n).Max(l => l.Countdown)).ToArray();
        var clock = plt.Add.Scatter(names.Select((_, i) => (double)i).ToArray(), countdowns);
        clock.LegendText = "countdown (s)";
        clock.LineWidth = 2;
        clock.LinePattern = ScottPlot.LinePattern.Dashed;
        clock.Color = ScottPlot.Color.FromHex("#2B3A55");
        var ticks = names.Select((n, i) => new ScottPlot.Tick(i, string.Create(CultureInfo.InvariantCulture,
            $"{n}\n{levels.First(l => l.Level == n).Target:0} bags\n{string.Join("\n", levels.Where(l => l.Level == n).OrderBy(l => l.Profile, StringComparer.Ordinal).Select(l => string.Create(CultureInfo.InvariantCulture, $"{l.Profile} {l.WinRate:P0}")))}"))).ToArray();
        plt.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks);
        plt.Axes.Left.Label.Text = "seconds";
        plt.Title("Luggage Rush: difficulty curve (autoplay bot, by profile)");
        plt.Axes.SetLimitsY(0, countdowns.Length == 0 ? 100 : countdowns.Max() * 1.15);
        // beside the plot, never over the bars
        plt.ShowLegend(ScottPlot.Edge.Right);
        plt.SavePng(pngPath, Math.Max(1100, 220 + 90 * names.Count), 600);
    }
}
