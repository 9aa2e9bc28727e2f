using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Luggage;

// Plays N levels headless in one process, the bot on the real levels with a target of one suitcase (a level takes
// seconds of game time), and reports the process's memory every K levels: resident set, managed heap after a full
// collection, the data folder's size. Usage: Luggage.SoakBench [--levels N] [--every K] [--seed S] [--pause-at L,L]
// (--pause-at waits 10 s at those levels, after the collection, for a heap dump: dotnet-gcdump collect -p PID).
var levels = 10_000;
var every = 1_000;
var seed = 5;
var pauses = new HashSet<int>();
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--levels": levels = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--every": every = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--pause-at": foreach (var l in args[++i].Split(',')) pauses.Add(int.Parse(l, CultureInfo.InvariantCulture)); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

var dir = Directory.CreateTempSubdirectory("luggage-soak-bench-").FullName;
try
{
    // the game's content with one suitcase to win each level
    var game = Path.Combine(AppContext.BaseDirectory, "Content");
    var content = Path.Combine(dir, "Content");
    var maxScore = new Regex("\"maxScore\": *[0-9]+");
    foreach (var f in Directory.EnumerateFiles(game, "*", SearchOption.AllDirectories))
    {
        var to = Path.Combine(content, Path.GetRelativePath(game, f));
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        var text = File.ReadAllText(f);
        File.WriteAllText(to, f.Contains($"{Path.DirectorySeparatorChar}Scenes{Path.DirectorySeparatorChar}") ? maxScore.Replace(text, "\"maxScore\": 1") : text);
    }
    var data = Path.Combine(dir, "data");
    Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates.MainLevelState.mainLevel = false;
    using var host = Host.Create(HostOptions.Parse(["--headless", "--autoplay", "--seed", $"{seed}", "--content", content, "--data-dir", data]), TextWriter.Null);
    var engine = host.Engine;
    host.Start();

    Console.WriteLine($"pid {Environment.ProcessId}; {levels} levels, a report every {every}");
    Console.WriteLine("levels | frames | game s | wall s | RSS MB | managed MB (after a full GC) | data folder KB");
    var wall = Stopwatch.StartNew();
    var process = Process.GetCurrentProcess();
    long frames = 0;
    var level = 0;
    var last = engine.Prefs.GetInt("LevelIndex", 1);
    Report();
    while (level < levels)
    {
        if (!engine.IsRunning) throw new InvalidOperationException($"the game quit at level {level}");
        if (frames > (level + 1) * 20_000L) throw new InvalidOperationException($"level {level}: the bot is stuck");
        engine.Step(1);
        frames++;
        var stored = engine.Prefs.GetInt("LevelIndex", 1);
        if (stored == last) continue;
        last = stored;
        level++;
        if (level % every == 0) Report();
    }
    return 0;

    void Report()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var managed = GC.GetTotalMemory(forceFullCollection: true);
        process.Refresh();
        var disk = Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{level,6} | {frames,9} | {engine.Time.UnscaledTime,8:0} | {wall.Elapsed.TotalSeconds,6:0.0} | {process.WorkingSet64 / 1048576.0,6:0.0} | {managed / 1048576.0,6:0.00} | {disk / 1024,8}"));
        if (pauses.Contains(level))
        {
            Console.WriteLine($"pausing 10 s for a heap dump of pid {Environment.ProcessId}");
            Thread.Sleep(10_000);
        }
    }
}
finally
{
    try { Directory.Delete(dir, recursive: true); }
    catch (IOException) { }
}
