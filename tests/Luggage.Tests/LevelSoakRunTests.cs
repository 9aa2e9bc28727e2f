/*
 * Copies the game content to a temporary folder with each scene's target score cut to 1, then lets
 * the autoplay bot run through 200 levels in a single host. A change of the stored LevelIndex
 * marks a new level, and at chosen levels a Sample of memory, object and queue counts is taken.
 * ListenerCounts listens to the log meanwhile and supplies the listener peaks and the error count.
 * The sample at level 20 is the baseline that later ones are held against, once the first caches
 * have filled.
 */
using System.Text.RegularExpressions;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;
using Tarmac;

namespace Luggage.Tests;

/// <summary>
/// Hundreds of levels in one run, played by the bot on the real levels with a target of one suitcase (so a level
/// takes seconds): memory, objects, scheduled calls and event listeners stay flat from level to level.
/// </summary>
[Collection(RunsAlone.Name)]
public partial class LevelSoakRunTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("luggage-soak-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [GeneratedRegex("\"maxScore\": *[0-9]+")]
    private static partial Regex MaxScore();

    [GeneratedRegex(@"^(EventBus<\w+>): Emitting to (\d+) listeners")]
    private static partial Regex Emitting();

    /// <summary>The largest listener count each event was emitted to, since the last reset.</summary>
    private sealed class ListenerCounts : ILogSink
    {
        /// <summary>
        /// Peaks per event: emits to 3, 5 and 4 listeners leave 5. The test clears it after each
        /// sample, since a peak kept for the whole run could only rise and would hide a lost
        /// listener.
        /// </summary>
        public Dictionary<string, int> Max { get; } = [];

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error) Errors++;
            var m = Emitting().Match(message);
            if (m.Success) Max[m.Groups[1].Value] = Math.Max(Max.GetValueOrDefault(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
        }

        public int Errors { get; private set; }
    }

    /// <summary>
    /// Counts the object itself and its whole subtree, so one with two childless children gives 3.
    /// </summary>
    private static int Count(SceneObject obj)
    {
        var n = 1;
        foreach (var child in obj.Transform.Children) n += Count(child.SceneObject);
        return n;
    }

    private sealed record Sample(int Level, long Bytes, int Objects, int Scheduled, int Tweens, int Sequences, string Listeners);

    [Fact]
    public void TwoHundredLevelsKeepMemoryObjectsAndListenersFlat()
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Content");
        var content = Path.Combine(_dir, "Content");
        foreach (var f in Directory.EnumerateFiles(game, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(game, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            var text = File.ReadAllText(f);
            // The separators on both sides limit the edit to files below a folder named exactly
            // Scenes; the rest are written back with their text unchanged.
            File.WriteAllText(to, f.Contains($"{Path.DirectorySeparatorChar}Scenes{Path.DirectorySeparatorChar}") ? MaxScore().Replace(text, "\"maxScore\": 1") : text);
        }
        // Static state outlives a host, so a value left by an earlier test would carry over into
        // this run.
        MainLevelState.mainLevel = false;
        using var host = Host.Create(HostOptions.Parse(["--headless", "--autoplay", "--seed", "5", "--content", content, "--data-dir", Path.Combine(_dir, "data")]), TextWriter.Null);
        var counts = new ListenerCounts();
        var engine = host.Engine;
        // Added before Start, so that errors and emits during startup are counted too.
        engine.Log.AddSink(counts);
        host.Start();

        const int Levels = 200, Warm = 20;
        var samples = new List<Sample>();
        var level = 0;
        // No stored index is expected to be -1, so the first frame already counts as level 1 (the
        // preference reads 1 when unset).
        var last = -1;
        for (var frames = 0; level < Levels; frames++)
        {
            // The limit is on the total, 600,000 frames, so a slow level can use up what quick
            // ones saved.
            Assert.True(frames < Levels * 3000, $"level {level} after {frames} frames: the bot is stuck");
            engine.Step(1);
            var stored = engine.Prefs.GetInt("LevelIndex", 1);
            if (stored == last) continue;
            last = stored;
            level++;
            // Samples fall at levels 20, 45, 90, 135, 180 and 200.
            if (level != Warm && level != Levels && level % 45 != 0) continue;
            var objects = engine.RootObjects.Sum(Count);
            GC.Collect();
            // Objects with finalizers are only freed by a collection after those have run, which
            // the forced one in GetTotalMemory then does.
            GC.WaitForPendingFinalizers();
            samples.Add(new Sample(level, GC.GetTotalMemory(forceFullCollection: true), objects, engine.Scheduler.Count, engine.Tweens.Count, engine.Sequences.Count,
                string.Join(", ", counts.Max.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => $"{k.Key} {k.Value}"))));
            counts.Max.Clear();
        }

        foreach (var s in samples) output.WriteLine(s.ToString());
        Assert.Equal(0, counts.Errors);
        var first = samples.First(s => s.Level == Warm);
        var end = samples[^1];
        // Growth is averaged over the 180 levels after the baseline, so the limit below comes to
        // 540,000 bytes in all.
        var perLevel = (end.Bytes - first.Bytes) / (double)(Levels - Warm);
        output.WriteLine($"memory: {perLevel:0} bytes per level from level {Warm} to {Levels}");
        // about 1,200 now (caches filling over the first levels); every outbox record kept in memory was 7,000 more
        Assert.True(perLevel < 3_000, $"memory grows {perLevel:0} bytes per level");
        foreach (var s in samples.Where(s => s.Level > Warm))
        {
            // the same scene graph each level, give or take the suitcases in flight
            Assert.InRange(s.Objects, first.Objects - 200, first.Objects + 200);
            // One item left behind per level would add 25 by level 45, more than the margin of any
            // of these three counts.
            Assert.InRange(s.Scheduled, 0, first.Scheduled + 8);
            Assert.InRange(s.Tweens, 0, first.Tweens + 20);
            Assert.InRange(s.Sequences, 0, first.Sequences + 8);
            Assert.Equal(first.Listeners, s.Listeners);
        }
        Assert.True(MenuManager.Instance.IsAlive());
    }
}
