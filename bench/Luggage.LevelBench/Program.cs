using System.Diagnostics;
using System.Globalization;
using Luggage;

// The real game, headless, as fast as the machine steps it: simulated seconds per wall second, managed bytes per
// frame and collections per level. One level run per process, so the JIT's warm-up is part of what is measured.
// Usage: Luggage.LevelBench [--autoplay] [--seconds S] [--scene NAME] [--seed N]
var autoplay = args.Contains("--autoplay");
var seconds = Arg("--seconds", 120.0);
var scene = ArgText("--scene", "Level1");
var seed = (int)Arg("--seed", 1);

var dataDir = Directory.CreateTempSubdirectory("luggage-levelbench-").FullName;
var startWall = Stopwatch.StartNew();
var options = new List<string> { "--headless", "--scene", scene, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir };
if (autoplay) options.Add("--autoplay");
using var host = Host.Create(HostOptions.Parse(options), TextWriter.Null);
host.Start();
var startup = startWall.Elapsed.TotalMilliseconds;
var engine = host.Engine;

var frameTime = 1.0 / (engine.Application.TargetFrameRate > 0 ? engine.Application.TargetFrameRate : 60);
var frames = (int)Math.Round(seconds / frameTime);
var gc0 = GC.CollectionCount(0);
var gc1 = GC.CollectionCount(1);
var gc2 = GC.CollectionCount(2);
long steadyBytes = 0;
var steadyFrames = 0;
var allocatingFrames = 0;
var loads = 0;
var allocStart = GC.GetAllocatedBytesForCurrentThread();
var totalStart = GC.GetTotalAllocatedBytes(precise: true);
var wall = Stopwatch.StartNew();
var scenePlayed = engine.Scenes.ActiveScene;
for (var f = 0; f < frames && engine.IsRunning; f++)
{
    var before = GC.GetAllocatedBytesForCurrentThread();
    engine.Step(1, frameTime);
    var used = GC.GetAllocatedBytesForCurrentThread() - before;
    if (engine.Scenes.ActiveScene != scenePlayed)
    {
        // a level change: loading allocates by nature; the frames around it are not steady play
        scenePlayed = engine.Scenes.ActiveScene;
        loads++;
        continue;
    }
    if (f < 120) continue; // the first two seconds: first uses of everything
    steadyFrames++;
    steadyBytes += used;
    if (used > 0) allocatingFrames++;
}
wall.Stop();
var allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
var allThreads = GC.GetTotalAllocatedBytes(precise: true) - totalStart;
var simulated = engine.Time.UnscaledTime;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{scene}{(autoplay ? " --autoplay" : "")}: {simulated:F0} s simulated in {wall.Elapsed.TotalSeconds:F3} s = {simulated / wall.Elapsed.TotalSeconds:F0}x real time " +
    $"({wall.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame); start-up {startup:F0} ms; " +
    $"{allocated / (double)frames:F0} B/frame overall, steady play {steadyBytes / (double)Math.Max(1, steadyFrames):F1} B/frame " +
    $"({allocatingFrames} of {steadyFrames} steady frames allocated); all threads {allThreads / (double)frames:F0} B/frame; " +
    $"GCs gen0 {GC.CollectionCount(0) - gc0}, gen1 {GC.CollectionCount(1) - gc1}, gen2 {GC.CollectionCount(2) - gc2}; " +
    $"level loads {loads}; {Tarmac.Physics.PhysicsWorld.Of(engine).BodyCount} bodies at the end"));
host.Dispose();
Directory.Delete(dataDir, recursive: true);
return 0;

double Arg(string name, double fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? double.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}

string ArgText(string name, string fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}
