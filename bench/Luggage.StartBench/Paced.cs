using System.Diagnostics;
using System.Globalization;
using Luggage;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Tarmac;
using Tarmac.Raylib;

/// <summary>
/// Paced play: the game in its window with its normal frame pacing, the bot playing a level for a while; each frame
/// is timed from its start to the next frame's start (what the player sees), and a frame over the limit is listed
/// with what happened in it: its own work (run and present), the collections and their pause, a scene load, the
/// managed bytes it allocated. A long frame whose own work was short overslept its wait (the machine's scheduler).
/// Given several levels, one window plays each for the time given, in order: the next is loaded as the game loads
/// a level (<see cref="LevelLoader.LoadLevel(int)"/>, the stored level counter set to it first), and each gets a line.
/// </summary>
internal static class Paced
{
    private readonly record struct Frame(double Time, long Start, double Work, double Run, double Present, double Cpu, int Gen0, int Gen1, int Gen2, double GcPause, long Allocated, bool Loaded, double Load, int Level, string Played);

    public static int Run(IReadOnlyList<string> scenes, double seconds, int seed, double limitMs)
    {
        var dataDir = Directory.CreateTempSubdirectory("luggage-pacedbench-").FullName;
        Luggage.Autoplay.LevelTrial.ReachedLevel(dataDir, scenes[0]);
        using var host = Host.Create(HostOptions.Parse(["--data-dir", dataDir, "--scene", scenes[0], "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture)]), TextWriter.Null);
        var engine = host.Engine;
        var frames = new List<Frame>((int)(seconds * scenes.Count * 70));
        var playing = 0;
        long start = 0, allocated = 0;
        double cpu = 0;
        int g0 = 0, g1 = 0, g2 = 0;
        var pause = TimeSpan.Zero;
        Scene? sceneBefore = null;
        WindowHost window = null!;
        window = new WindowHost(engine, new WindowSettings
        {
            Title = GameWindow.Title,
            Aspect = GameWindow.Aspect,
            Width = 540,
            Height = 960,
            HiddenUntilReady = true,
            Limits = new RunLimits(Seconds: seconds * scenes.Count),
            BeforeFrame = () =>
            {
                if (playing + 1 < scenes.Count && engine.Time.UnscaledTime >= (playing + 1) * seconds)
                {
                    // the next level's share: loaded as the game loads a level, its frames timed like the others
                    playing++;
                    var next = engine.Scenes.BuildIndexOf(scenes[playing]);
                    engine.Prefs.SetInt(Constants.Settings.LevelIndex, next);
                    LevelLoader.LoadLevel(next);
                }
                start = Stopwatch.GetTimestamp();
                cpu = ThreadCpu.Milliseconds();
                (g0, g1, g2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                pause = GC.GetTotalPauseDuration();
                allocated = GC.GetAllocatedBytesForCurrentThread();
                sceneBefore = engine.Scenes.ActiveScene;
            },
            AfterFrame = () => frames.Add(new Frame(engine.Time.UnscaledTime, start, Stopwatch.GetElapsedTime(start).TotalMilliseconds,
                window.LastRunMilliseconds, window.LastPresentMilliseconds, ThreadCpu.Milliseconds() - cpu,
                GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2,
                (GC.GetTotalPauseDuration() - pause).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - allocated,
                !ReferenceEquals(sceneBefore, engine.Scenes.ActiveScene), engine.Scenes.LastLoadMilliseconds, playing, engine.Scenes.ActiveScene.Name)),
        });
        host.Start(window.OpenWindow);
        window.Open();
        window.Run();
        window.Dispose();
        Directory.Delete(dataDir, recursive: true);

        for (var level = 0; level < scenes.Count; level++)
        {
            // its frames and the next level's first, where the last one's length ends
            var first = frames.FindIndex(f => f.Level == level);
            var end = frames.FindIndex(first < 0 ? 0 : first, f => f.Level > level);
            if (first >= 0) Report(scenes[level], frames.GetRange(first, (end < 0 ? frames.Count : end + 1) - first), seconds, limitMs, true);
        }
        if (scenes.Count > 1) Report("every level", frames, seconds * scenes.Count, limitMs, false);
        return 0;
    }

    // a frame's length is from its start to the next frame's start (the last frame has none)
    private static void Report(string scene, List<Frame> frames, double seconds, double limitMs, bool details)
    {
        if (frames.Count < 2) return;
        var lengths = new double[frames.Count - 1];
        for (var i = 0; i < lengths.Length; i++) lengths[i] = Stopwatch.GetElapsedTime(frames[i].Start, frames[i + 1].Start).TotalMilliseconds;
        var over = Enumerable.Range(0, lengths.Length).Where(i => lengths[i] > limitMs).ToList();
        var ownWork = over.Count(i => frames[i].Work > limitMs);
        var sorted = lengths.Order().ToArray();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv,
            $"{scene} paced, bot playing, {seconds:0} s: {lengths.Length} frames, median {sorted[sorted.Length / 2]:F1} ms, p99 {sorted[(int)(sorted.Length * 0.99)]:F1} ms, " +
            $"longest {sorted[^1]:F1} ms; {over.Count} over {limitMs:0} ms ({ownWork} by their own work, {over.Count(i => frames[i].Cpu > limitMs)} of them on the main thread's CPU, {over.Count(i => frames[i].Gen0 + frames[i].Gen1 + frames[i].Gen2 > 0)} with a collection, " +
            $"{over.Count(i => frames[i].Loaded)} with a load); collections in play {frames.Sum(f => f.Gen0)}/{frames.Sum(f => f.Gen1)}/{frames.Sum(f => f.Gen2)} (gen0/1/2 counts), " +
            $"frames that allocated {frames.Count(f => f.Allocated > 0)}; scenes played {string.Join(", ", frames.Take(lengths.Length).Select(f => f.Played).Distinct())}"));
        if (!details) return;
        // the longest frames, and every frame that loaded a scene or followed one
        var listed = over.OrderByDescending(i => lengths[i]).Take(12)
            .Concat(Enumerable.Range(0, lengths.Length).Where(i => frames[i].Loaded || (i > 0 && frames[i - 1].Loaded))).Distinct();
        foreach (var i in listed)
        {
            var f = frames[i];
            var line = string.Create(inv, $"  at {f.Time:F2} s: {lengths[i]:F1} ms, its work {f.Work:F1} ms (run {f.Run:F1}, present {f.Present:F1}; main thread CPU {f.Cpu:F1}), allocated {f.Allocated} B");
            if (f.Gen0 + f.Gen1 + f.Gen2 > 0) line += string.Create(inv, $", collections {f.Gen0}/{f.Gen1}/{f.Gen2} paused {f.GcPause:F1} ms");
            if (f.Loaded) line += string.Create(inv, $", a scene load ({f.Load:F1} ms)");
            Console.WriteLine(line);
        }
    }
}

/// <summary>The calling thread's CPU time (Linux).</summary>
internal static partial class ThreadCpu
{
    private const int ThreadCpuClock = 3;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static double Milliseconds() => ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN;
}
