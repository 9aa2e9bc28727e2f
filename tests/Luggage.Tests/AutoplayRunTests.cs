/*
 * Starts the game as a separate process and judges it by its exit code and by what it leaves in a
 * data folder: the stored level counter, the analytics files and the log. Helpers build the
 * command line and read those files back, and each test gives its runs a folder of their own under
 * one temporary directory. Running twice on the same folder tests a restart, since the second
 * process sees only what the first one saved. The tests cover a win, a restart, a level named on
 * the command line and a loss by idling.
 */
using System.Text.Json;
using Luggage.Tests.Window;

namespace Luggage.Tests;

/// <summary>The whole game as separate runs of the executable, headless, played by the --autoplay bot.</summary>
public class AutoplayRunTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so no counter or event carries over
    /// from another test. Dispose removes the folder with everything the games wrote.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("luggage-autoplay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Data(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// The fixed default seed keeps the bot's run repeatable between calls. Seconds are written
    /// with the invariant culture, so a fraction gets a decimal point whatever the machine's
    /// language.
    /// </summary>
    private static (int Code, string Stderr) Play(string dataDir, double seconds, int seed = 2, bool autoplay = true)
    {
        var args = new List<string> { "--headless", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", seed.ToString(), "--data-dir", dataDir };
        if (autoplay) args.Add("--autoplay");
        var (code, _, stderr) = GameProcess.Run(null, args.ToArray());
        return (code, stderr);
    }

    /// <summary>
    /// Needs a saved counter: a missing file or property throws. Use the overload with a default
    /// where the game may not have saved one.
    /// </summary>
    private static int LevelIndex(string dataDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        return doc.RootElement.GetProperty("int").GetProperty("LevelIndex").GetInt32();
    }

    /// <summary>
    /// A file that was never written reads as no events, so a check that something is absent also
    /// passes then; pair it with one for a line that must be there.
    /// </summary>
    private static string[] Events(string dataDir, string file) =>
        File.Exists(Path.Combine(dataDir, "analytics", file)) ? File.ReadAllLines(Path.Combine(dataDir, "analytics", file)) : [];

    /// <summary>
    /// Keeps the order of the file, which lets tests speak of the first event. Each line must carry
    /// a "Level Name" under "data", or the parse throws.
    /// </summary>
    private static List<(string Name, string Level)> EngineEvents(string dataDir) =>
        Events(dataDir, "engine.jsonl").Select(l =>
        {
            using var doc = JsonDocument.Parse(l);
            return (doc.RootElement.GetProperty("name").GetString()!, doc.RootElement.GetProperty("data").GetProperty("Level Name").GetString()!);
        }).ToList();

    [Fact]
    public void TheBotWinsTheFirstLevelAndTheNextLevelButtonAdvancesTheProgress()
    {
        var dir = Data("win");
        var (code, stderr) = Play(dir, 60);

        Assert.True(code == 0, stderr);
        // At least 2, not exactly 2, because the bot may win more than one level in the 60
        // seconds.
        Assert.True(LevelIndex(dir) >= 2, $"LevelIndex {LevelIndex(dir)}");
        var facebook = Events(dir, "facebook.jsonl");
        // This file counts levels from zero while the engine's file uses scene names, so Level_0
        // here and Level1 below are the same level.
        Assert.Contains(facebook, l => l.Contains("\"LevelSuccess\"") && l.Contains("Level_0"));
        Assert.DoesNotContain(facebook, l => l.Contains("\"LevelFail\""));
        Assert.Contains(Events(dir, "gameanalytics.jsonl"), l => l.Contains("Complete") && l.Contains("Level_0"));
        var engine = EngineEvents(dir);
        Assert.Contains(("LevelFinished", "Level1"), engine);
        Assert.Contains(("LevelStarted", "Level2"), engine);
        var log = GameLogFile.Text(dir);
        Assert.DoesNotContain("[ERROR]", log);
    }

    [Fact]
    public void ProgressSurvivesARestartOfTheGame()
    {
        var dir = Data("restart");
        Assert.Equal(0, Play(dir, 60).Code);
        var reached = LevelIndex(dir);
        Assert.True(reached >= 2);
        // The second process appends to the same event file; this count lets the first run's lines
        // be skipped below.
        var before = EngineEvents(dir).Count;

        // a new process with the same data folder goes on from the stored counter, not from the first level
        Assert.Equal(0, Play(dir, 4, autoplay: false).Code);
        var second = EngineEvents(dir).Skip(before).ToList();
        // The counter starts at 1 and the list at 0: a stored 2 means Names()[1], the second
        // level.
        Assert.Contains(("LevelStarted", Autoplay.BuildLevels.Names()[reached - 1]), second);
        Assert.Equal(reached, LevelIndex(dir));
    }

    /// <summary>--scene on a fresh data folder: that level, not the one the counter selects; the counter moves only when play does.</summary>
    [Fact]
    public void ASceneNamedOnTheCommandLinePlaysWhateverTheCounterAndOnlyPlayMovesTheCounter()
    {
        var idle = Data("scene-idle");
        var (code, _, stderr) = GameProcess.Run(null, "--headless", "--scene", "Level3", "--seconds", "5", "--seed", "3", "--data-dir", idle);
        Assert.True(code == 0, stderr);
        Assert.Equal([("LevelStarted", "Level3")], EngineEvents(idle));
        // Accepts either no saved counter or a saved 1, as both mean that progress has not moved.
        Assert.Equal(1, LevelIndex(idle, orDefault: 1));

        var played = Data("scene-played");
        (code, _, stderr) = GameProcess.Run(null, "--headless", "--autoplay", "--scene", "Level3", "--seconds", "35", "--seed", "3", "--data-dir", played);
        Assert.True(code == 0, stderr);
        var events = EngineEvents(played);
        Assert.Equal(("LevelStarted", "Level3"), events[0]);
        Assert.Contains(("LevelFinished", "Level3"), events);
        Assert.Contains(("LevelStarted", "Level4"), events);
        // The win moves the counter from 1 to 2, although the level played was the third and the
        // next one started is Level4: the counter counts steps of progress here, not the scene's
        // number.
        Assert.Equal(2, LevelIndex(played));
    }

    [Fact]
    public void WithoutPlayTheCountdownRunsOutAndTheLevelIsLost()
    {
        var dir = Data("idle");
        // nobody taps: the bot is off; the first level waits for the tap, so tap through a script and then idle
        var script = Path.Combine(_dir, "tap.txt");
        File.WriteAllText(script, "4 tap 270 520\n");
        // The run is long enough for the first level's countdown to expire, which the failure
        // event below depends on.
        var (code, _, stderr) = GameProcess.Run(null, "--headless", "--seconds", "100", "--seed", "3", "--data-dir", dir, "--input", script);

        Assert.True(code == 0, stderr);
        Assert.Contains(Events(dir, "facebook.jsonl"), l => l.Contains("\"LevelFail\"") && l.Contains("Level_0"));
        Assert.Equal(1, LevelIndex(dir, orDefault: 1));
    }

    /// <summary>
    /// Looks for the name in the raw text before parsing, so a missing file or a file without the
    /// counter gives the default instead of an exception.
    /// </summary>
    private static int LevelIndex(string dataDir, int orDefault) =>
        File.Exists(Path.Combine(dataDir, "prefs.json")) && File.ReadAllText(Path.Combine(dataDir, "prefs.json")).Contains("LevelIndex") ? LevelIndex(dataDir) : orDefault;
}
