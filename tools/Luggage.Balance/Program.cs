using System.Globalization;
using Luggage.Autoplay;
using Luggage.Balance;

// Balance report: the autoplay bot on every level of the build over N seeds.
// Luggage.Balance --trial SCENE SEED [CONTENT] plays one run in this process and prints it as one line.
if (args.Length is 3 or 4 && args[0] == "--trial")
{
    var r = LevelTrial.Run(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), contentDir: args.Length == 4 ? args[3] : null);
    Console.WriteLine(r.ToLine());
    return 0;
}

BalanceOptions options;
try
{
    options = BalanceOptions.Parse(args);
}
catch (FormatException ex)
{
    Console.Error.WriteLine($"error: {ex.Message} (--help lists the options)");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(BalanceOptions.Usage);
    return 0;
}

var results = BalanceReport.RunAll(options.Levels, options.Runs, options.Parallel, Console.Error, options.Content);
var figures = BalanceReport.Summarise(results);
Directory.CreateDirectory(options.Out);
var table = BalanceReport.Markdown(figures, options.Runs);
File.WriteAllText(Path.Combine(options.Out, "balance.md"), "# Balance report\n\n" + table +
    "\n![difficulty curve](balance.png)\n\nMade by `dotnet run -c Release --project tools/Luggage.Balance -- --runs " + options.Runs.ToString(CultureInfo.InvariantCulture) + "`.\n");
File.WriteAllText(Path.Combine(options.Out, "balance.csv"), BalanceReport.Csv(results));
BalanceReport.Chart(figures, Path.Combine(options.Out, "balance.png"));
Console.WriteLine();
Console.WriteLine(table);
Console.WriteLine($"written: {Path.Combine(options.Out, "balance.md")}, balance.csv, balance.png");
return 0;
