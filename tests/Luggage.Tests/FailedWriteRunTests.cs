using System.Diagnostics;
using System.Text.Json;
using Luggage.Tests.Window;

namespace Luggage.Tests;

/// <summary>
/// The executable played by the bot while its files cannot be used (a FIFO or a link to a device in a file's place,
/// folders in the way, a data folder that is a file) or while it is killed: it goes on, exits 0, and what it wrote
/// before stays sound.
/// </summary>
public class FailedWriteRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("luggage-writes-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int Code, string[] Stderr) Play(string dataDir, int seconds = 70) =>
        Lines(GameProcess.Run(null, "--headless", "--autoplay", "--seconds", seconds.ToString(), "--seed", "2", "--data-dir", dataDir));

    private static (int Code, string[] Stderr) Lines((int Code, string Stdout, string Stderr) run) =>
        (run.Code, run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>The win screen's next-level button advanced the level: the level loader requested the next scene.</summary>
    private static bool SecondLevelStarted(string[] stderr)
    {
        var pressed = Array.FindIndex(stderr, l => l.Contains("Autoplay: press NextLevelButton"));
        return pressed >= 0 && stderr.Skip(pressed).Any(l => l.StartsWith("[INFO] EventBus<LevelLoadedEvent>"));
    }

    public static TheoryData<string, string[], string[]> SpecialFileCases => new()
    {
        // what is put in the files' places, the files, the writers whose one warning each is expected
        { "fifo", ["logs/game.log"], ["Log: could not open"] },
        { "/dev/zero", ["logs/game.log"], ["Log: could not open"] },
        { "fifo", ["prefs.json"], ["Preferences file"] },
        { "/dev/zero", ["prefs.json"], ["Preferences file"] },
        { "fifo", ["analytics/engine.jsonl", "analytics/facebook.jsonl", "analytics/gameanalytics.jsonl"], ["Analytics: could not write", "Outbox: could not write"] },
        { "/dev/full", ["analytics/engine.jsonl", "analytics/facebook.jsonl", "analytics/gameanalytics.jsonl"], ["Analytics: could not write", "Outbox: could not write"] },
    };

    [Theory]
    [MemberData(nameof(SpecialFileCases))]
    public void ASpecialFileInAFilesPlaceIsRefusedOnceAndCostsNothingElse(string kind, string[] files, string[] warnings)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "FIFOs and device links are a Unix matter");
        var data = Path.Combine(_dir, "data");
        foreach (var f in files) SpecialFiles.Make(Path.Combine(data, f), kind);

        var (code, stderr) = Play(data);

        Assert.True(code == 0, string.Join('\n', stderr.TakeLast(5)));
        Assert.True(SecondLevelStarted(stderr), "the level did not advance");
        Assert.DoesNotContain(stderr, l => l.StartsWith("[ERROR]") || l.StartsWith("error:"));
        Assert.Equal(files.Length, stderr.Count(l => l.StartsWith("[WARN]")));
        foreach (var w in warnings)
        {
            var said = stderr.Where(l => l.Contains(w)).ToArray();
            Assert.NotEmpty(said);
            Assert.All(said, l => Assert.Contains("not a regular file", l));
        }
        // what was there is left as it was
        foreach (var f in files) Assert.Equal(kind == "fifo" ? null : kind, new FileInfo(Path.Combine(data, f)).LinkTarget);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("prefs-folder")]
    public void ADataFolderThatCannotBeWrittenCostsTheFilesNotTheGame(string how)
    {
        var data = Path.Combine(_dir, "data");
        if (how == "file") File.WriteAllText(data, "not a folder");
        else Directory.CreateDirectory(Path.Combine(data, "prefs.json"));

        var (code, stderr) = Play(data);

        Assert.True(code == 0, string.Join('\n', stderr.TakeLast(5)));
        Assert.True(SecondLevelStarted(stderr), "the level did not advance");
        Assert.DoesNotContain(stderr, l => l.StartsWith("[ERROR]") || l.StartsWith("error:"));
        Assert.InRange(stderr.Count(l => l.StartsWith("[WARN]")), 1, 6);
    }

    /// <summary>
    /// kill -9 at random moments of a played run, then a new run on the same folder: the progress file always loads
    /// whole, the counter never goes back, and the game starts where it stood.
    /// </summary>
    [Fact]
    public async Task KilledAtRandomMomentsTheProgressIsNeverLostOrBroken()
    {
        var data = Path.Combine(_dir, "data");
        var rng = new Random(1006);
        var last = 1;
        for (var run = 0; run < 8; run++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in (string[])[GameProcess.GameDll, "--headless", "--autoplay", "--seconds", "100000", "--seed", $"{run}", "--data-dir", data])
                psi.ArgumentList.Add(a);
            using (var p = Process.Start(psi)!)
            {
                var output = p.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
                var err = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
                await Task.Delay(rng.Next(800, 2500), TestContext.Current.CancellationToken);
                Assert.False(p.HasExited, "exited before the kill");
                p.Kill(); // SIGKILL: no handler, no flush
                await p.WaitForExitAsync(TestContext.Current.CancellationToken);
                await Task.WhenAll(output, err);
            }

            var prefs = Path.Combine(data, "prefs.json");
            Assert.Empty(Directory.GetFiles(data, "prefs.json.broken*"));
            if (!File.Exists(prefs)) continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(prefs));
            // a run killed before its first win may have saved other preferences only: the counter is then at its start
            var counter = StoredCounter(doc.RootElement);
            Assert.True(counter >= last, $"run {run}: the counter went from {last} to {counter}");
            last = counter;
        }
        Assert.True(last > 1, "no level was won in eight runs");

        // the next run starts on the stored level and reads every file it left cleanly
        var (code, stderr) = Lines(GameProcess.Run(null, "--headless", "--seconds", "4", "--data-dir", data));
        Assert.Equal(0, code);
        Assert.DoesNotContain(stderr, l => l.StartsWith("[WARN]") || l.StartsWith("[ERROR]"));
        using var after = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Equal(last, StoredCounter(after.RootElement));
    }

    private static int StoredCounter(JsonElement prefs) =>
        prefs.TryGetProperty("int", out var ints) && ints.TryGetProperty("LevelIndex", out var counter) ? counter.GetInt32() : 1;
}
