using System.Diagnostics;
using System.Globalization;
using System.Text;
using Luggage.Autoplay;

namespace Luggage.Balance;

/// <summary>
/// Runs the autoplay bot of each profile (<see cref="BotProfile.All"/>: the expert and the person) on every level
/// over a range of seeds, one headless run per process (several at once), and writes the table (markdown and CSV)
/// and a chart of the difficulty curve.
/// </summary>
public static class BalanceReport
{
    public static IReadOnlyList<TrialResult> RunAll(IReadOnlyList<int> levels, int runs, int parallel, TextWriter progress) =>
        RunAll(levels, runs, parallel, progress, BotProfile.All);

    public static IReadOnlyList<TrialResult> RunAll(IReadOnlyList<int> levels, int runs, int parallel, TextWriter progress, IReadOnlyList<BotProfile> profiles)
    {
        var jobs = profiles.SelectMany(p => levels.SelectMany(l => Enumerable.Range(1, runs).Select(s => (Level: l, Seed: s, Profile: p)))).ToList();
        var results = new TrialResult?[jobs.Count];
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, parallel) }, i =>
        {
            results[i] = RunChild(jobs[i].Level, jobs[i].Seed, jobs[i].Profile);
            lock (progress) progress.WriteLine($"Level{jobs[i].Level} seed {jobs[i].Seed} {jobs[i].Profile.Name}: {Describe(results[i]!)}");
        });
        return results.Select(r => r!).ToList();
    }

    private static string Describe(TrialResult r) => r.Won
        ? string.Create(CultureInfo.InvariantCulture, $"won in {r.Played:0.0} s, {r.TimeLeft:0.0} s left, health {r.Health:0}")
        : string.Create(CultureInfo.InvariantCulture, $"lost ({r.End}) at {r.Score:0} of {r.Target:0}");

    // a level run leaves process-wide state behind (event channels, menus): each gets a fresh process
    private static TrialResult RunChild(int level, int seed, BotProfile profile)
    {
        var self = typeof(BalanceReport).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(self);
        psi.ArgumentList.Add("--trial");
        psi.ArgumentList.Add(level.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(profile.Name);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Level{level} seed {seed} did not finish");
        }
        var line = stdout.Result.Split('\n').LastOrDefault(l => l.Trim().Length > 0);
        if (p.ExitCode != 0 || line is null)
            throw new InvalidOperationException($"Level{level} seed {seed}: exit {p.ExitCode}: {stderr.Result.Trim()}");
        return TrialResult.Parse(line);
    }

    /// <summary>One row per level and profile: levels in order, each level's profiles in <see cref="BotProfile.All"/>'s order.</summary>
    public static List<LevelFigures> Summarise(IEnumerable<TrialResult> results) =>
        results.GroupBy(r => (r.Level, r.Profile)).OrderBy(g => g.Key.Level).ThenBy(g => ProfileOrder(g.Key.Profile)).Select(g =>
        {
            var wins = g.Where(r => r.Won).ToList();
            var toWin = wins.Select(r => r.Played).Order().ToList();
            var left = wins.Select(r => r.TimeLeft).Order().ToList();
            return new LevelFigures(g.Key.Level, g.Count(), wins.Count, g.Max(r => r.Countdown), g.Max(r => r.Target),
                Median(toWin), toWin.Count > 0 ? toWin[^1] : double.NaN, Median(left), left.Count > 0 ? left[0] : double.NaN,
                g.Count(r => r.End == "time"), g.Count(r => r.End == "health"), g.Average(r => r.Hits))
            {
                Profile = g.Key.Profile,
                Jammed = g.Sum(r => r.Jammed),
                MedianScoreLost = Median(g.Where(r => !r.Won).Select(r => (double)r.Score).Order().ToList()),
            };
        }).ToList();

    private static int ProfileOrder(string name)
    {
        for (var i = 0; i < BotProfile.All.Count; i++)
            if (BotProfile.All[i].Name == name) return i;
        return BotProfile.All.Count;
    }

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
                $"| Level{l.Level} | {l.Profile} | {l.Target:0} | {l.Countdown:0} s | {l.WinRate:P0} | {S(l.MedianToWin)} | {S(l.WorstToWin)} | {S(l.MedianLeft)} | {S(l.WorstLeft)} | {l.LostToTime} | {l.LostToHealth} | {N(l.MedianScoreLost)} | {l.MeanHits:0.0} | {l.Jammed} |"));
        return sb.ToString();

        static string N(double v) => double.IsNaN(v) ? "-" : string.Create(CultureInfo.InvariantCulture, $"{v:0}");

        static string S(double v) => double.IsNaN(v) ? "-" : string.Create(CultureInfo.InvariantCulture, $"{v:0.0} s");
    }

    public static string Csv(IEnumerable<TrialResult> results)
    {
        var sb = new StringBuilder("level,seed,won,end,countdown,played,time_left,score,target,health,hits,jammed,profile\n");
        foreach (var r in results.OrderBy(r => r.Level).ThenBy(r => ProfileOrder(r.Profile)).ThenBy(r => r.Seed))
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Level},{r.Seed},{(r.Won ? 1 : 0)},{r.End},{r.Countdown},{r.Played:0.###},{r.TimeLeft:0.###},{r.Score},{r.Target},{r.Health},{r.Hits},{r.Jammed},{r.Profile}"));
        return sb.ToString();
    }

    /// <summary>
    /// The difficulty curve per profile: time to win (median bar, worst dot) against each level's countdown, the
    /// median time left as a line, the win rates under each level.
    /// </summary>
    public static void Chart(IReadOnlyList<LevelFigures> levels, string pngPath)
    {
        var plt = new ScottPlot.Plot();
        var levelNumbers = levels.Select(l => l.Level).Distinct().Order().ToList();
        var profiles = levels.Select(l => l.Profile).Distinct().OrderBy(ProfileOrder).ToList();
        string[] barColours = ["#4C9BE8", "#F2A541"], lineColours = ["#2E9E5B", "#C2410C"];
        double Num(double v) => double.IsNaN(v) ? 0 : v;
        for (var p = 0; p < profiles.Count; p++)
        {
            var rows = levelNumbers.Select(n => levels.FirstOrDefault(l => l.Level == n && l.Profile == profiles[p])).ToList();
            var offset = profiles.Count == 1 ? 0 : (p - (profiles.Count - 1) / 2.0) * 0.38;
            var xs = rows.Select((_, i) => i + offset).ToArray();
            var bars = plt.Add.Bars(xs, rows.Select(l => l is null ? 0 : Num(l.MedianToWin)).ToArray());
            bars.LegendText = $"{profiles[p]}: median time to win (s)";
            bars.Color = ScottPlot.Color.FromHex(barColours[p % barColours.Length]);
            foreach (var bar in bars.Bars) bar.Size = 0.34;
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
        var countdowns = levelNumbers.Select(n => levels.Where(l => l.Level == n).Max(l => l.Countdown)).ToArray();
        var clock = plt.Add.Scatter(levelNumbers.Select((_, i) => (double)i).ToArray(), countdowns);
        clock.LegendText = "countdown (s)";
        clock.LineWidth = 2;
        clock.LinePattern = ScottPlot.LinePattern.Dashed;
        clock.Color = ScottPlot.Color.FromHex("#2B3A55");
        var ticks = levelNumbers.Select((n, i) => new ScottPlot.Tick(i, string.Create(CultureInfo.InvariantCulture,
            $"Level{n}\n{levels.First(l => l.Level == n).Target:0} bags\n{string.Join("\n", levels.Where(l => l.Level == n).OrderBy(l => ProfileOrder(l.Profile)).Select(l => string.Create(CultureInfo.InvariantCulture, $"{l.Profile} {l.WinRate:P0}")))}"))).ToArray();
        plt.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks);
        plt.Axes.Left.Label.Text = "seconds";
        plt.Title("Luggage Rush: difficulty curve (autoplay bot, expert and person)");
        plt.Axes.SetLimitsY(0, countdowns.Length == 0 ? 100 : countdowns.Max() * 1.25);
        plt.ShowLegend(ScottPlot.Alignment.UpperLeft);
        plt.SavePng(pngPath, 1000, 620);
    }
}
