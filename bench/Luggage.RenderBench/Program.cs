using System.Diagnostics;
using System.Globalization;
using Luggage;
using Tarmac;
using Tarmac.Raylib;

// Frames per second and CPU per frame of a scene in the real window, uncapped (no vsync, no pacing).
// Usage: Luggage.RenderBench SCENE [FRAMES] [WARMUP] [--autoplay] [--bare [--shot FILE]]   (needs DISPLAY; 540x960 window and game view)
// A level (Level1..) is played from its own start as a player who reached it; --autoplay lets the bot play it.
var scene = args.Length > 0 ? args[0] : "Showcase";
var frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
var warmup = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 120;
if (!Display.IsAvailable())
{
    Console.Error.WriteLine(Display.NoDisplayMessage);
    return 1;
}
// --bare: the same scene drawn by a bare Raylib-cs program, one mesh call per renderer (Bare.cs)
if (args.Contains("--bare"))
    return Bare.Run(scene, frames, warmup, args.Contains("--autoplay"), Array.IndexOf(args, "--shot") is var s and >= 0 && s + 1 < args.Length ? args[s + 1] : null);

var dataDir = Directory.CreateTempSubdirectory("luggage-bench-").FullName;
Luggage.Samples.Samples.Register();
Luggage.Autoplay.LevelTrial.ReachedLevel(dataDir, scene);
using var host = Host.Create(HostOptions.Parse(args.Contains("--autoplay") ? ["--scene", scene, "--data-dir", dataDir, "--seed", "1", "--autoplay"] : ["--scene", scene, "--data-dir", dataDir]), TextWriter.Null);
host.Start();

var proc = Process.GetCurrentProcess();
var frame = 0;
var wall = new Stopwatch();
var frameTimes = new List<double>(frames);
var runTimes = new List<double>(frames);
var presentTimes = new List<double>(frames);
var lastTick = 0.0;
long allocStart = 0, renderAlloc = 0, renderAllocMax = 0;
var renderAllocFrames = 0;
TimeSpan cpuStart = TimeSpan.Zero;
WindowHost window = null!;
window = new WindowHost(host.Engine, new WindowSettings
{
    Title = GameWindow.Title,
    Aspect = GameWindow.Aspect,
    Width = 540,
    Height = 960,
    Uncapped = true,
    Limits = new RunLimits(Frames: warmup + frames),
    AfterFrame = () =>
    {
        frame++;
        if (frame == warmup)
        {
            proc.Refresh();
            cpuStart = proc.TotalProcessorTime;
            allocStart = GC.GetAllocatedBytesForCurrentThread();
            wall.Start();
            lastTick = 0;
            return;
        }
        if (frame <= warmup) return;
        var now = wall.Elapsed.TotalMilliseconds;
        frameTimes.Add(now - lastTick);
        runTimes.Add(window.LastRunMilliseconds);
        presentTimes.Add(window.LastPresentMilliseconds);
        lastTick = now;
        var rendered = window.Renderer!.LastFrameAllocatedBytes;
        renderAlloc += rendered;
        if (rendered > 0) renderAllocFrames++;
        renderAllocMax = Math.Max(renderAllocMax, rendered);
    },
});
window.Open();
window.Run();
wall.Stop();
proc.Refresh();
var n = frameTimes.Count;
var cpu = (proc.TotalProcessorTime - cpuStart).TotalMilliseconds / n;
var alloc = (GC.GetAllocatedBytesForCurrentThread() - allocStart) / (double)n;
frameTimes.Sort();
runTimes.Sort();
presentTimes.Sort();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{scene}: {n} frames, {n / wall.Elapsed.TotalSeconds:F1} fps, frame {frameTimes[n / 2]:F2} ms median / {frameTimes[(int)(n * 0.95)]:F2} ms p95 (engine run {runTimes[n / 2]:F2} ms, present {presentTimes[n / 2]:F2} ms median), " +
    $"process CPU {cpu:F1} ms/frame, renderer {renderAlloc / (double)n:F0} B/frame ({renderAllocFrames} frames allocate, the most {renderAllocMax} B), whole frame {alloc:F0} B/frame allocated, " +
    $"{host.Engine.GetSystem<Tarmac.Rendering.RenderWorld>()!.Renderers.Count} renderers"));
window.Dispose();
Directory.Delete(dataDir, recursive: true);
return 0;
