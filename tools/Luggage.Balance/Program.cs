using System.Globalization;
using Luggage.Autoplay;
using Luggage.Balance;

// Balance report: the autoplay bot of each profile on every level over N seeds.
//   Luggage.Balance [--runs N] [--out DIR] [--parallel P] [--levels 1,2,3]
// writes DIR/balance.md (the table), DIR/balance.csv (every run) and DIR/balance.png (the chart).
// Luggage.Balance --trial LEVEL SEED [PROFILE] plays one run in this process and prints it as one line.
if (args.Length is 3 or 4 && args[0] == "--trial")
{
    var profile = args.Length == 4 ? BotProfile.Named(args[3]) : BotProfile.Expert;
    var r = LevelTrial.Run(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture), profile);
    Console.WriteLine(r.ToLine());
    return 0;
}

var runs = 10;
var outDir = "docs/balance";
var parallel = Math.Max(1, Environment.ProcessorCount - 1);
int[]? levels = null;
for (var i = 0; i < args.Length; i++)
{
    var next = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--runs" when int.TryParse(next, out var n) && n > 0: runs = n; i++; break;
        case "--out" when next is not null: outDir = next; i++; break;
        case "--parallel" when int.TryParse(next, out var p) && p > 0: parallel = p; i++; break;
        case "--levels" when next is not null: levels = next.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray(); i++; break;
        default:
            Console.Error.WriteLine("usage: Luggage.Balance [--runs N] [--out DIR] [--parallel P] [--levels 1,2,3]");
            return 2;
    }
}

levels ??= Enumerable.Range(1, LevelCount()).ToArray();
var results = BalanceReport.RunAll(levels, runs, parallel, Console.Out);
var figures = BalanceReport.Summarise(results);
Directory.CreateDirectory(outDir);
var table = BalanceReport.Markdown(figures, runs);
File.WriteAllText(Path.Combine(outDir, "balance.md"), "# Balance report\n\n" + table +
    "\n![difficulty curve](balance.png)\n\nMade by `dotnet run -c Release --project tools/Luggage.Balance -- --runs " + runs.ToString(CultureInfo.InvariantCulture) + "`.\n");
File.WriteAllText(Path.Combine(outDir, "balance.csv"), BalanceReport.Csv(results));
BalanceReport.Chart(figures, Path.Combine(outDir, "balance.png"));
Console.WriteLine();
Console.WriteLine(table);
Console.WriteLine($"written: {Path.Combine(outDir, "balance.md")}, balance.csv, balance.png");
return 0;

// the build list: index 0 is the splash, then the levels
static int LevelCount()
{
    var build = Path.Combine(AppContext.BaseDirectory, "Content", "build.json");
    using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(build));
    return doc.RootElement.GetProperty("scenes").GetArrayLength() - 1;
}
