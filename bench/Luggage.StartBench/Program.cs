using System.Diagnostics;
using System.Globalization;
using Luggage;
using Tarmac;
using Tarmac.Raylib;

// The game as a player starts it, in the real window: from the process start to the first frame shown (cold
// start), then the splash's hand-over to the first level: how long the load took, and the first level frame.
// With --scene NAME the level starts by name, without the splash: its first frames' times instead.
// Usage: Luggage.StartBench [--scene NAME] [--bare] [--paced S [--seed N]]   (needs DISPLAY; 540x960 window; one start per process)
// --bare: a bare Raylib-cs window instead of the game, the limit its cold start is measured against.
if (!Display.IsAvailable())
{
    Console.Error.WriteLine(Display.NoDisplayMessage);
    return 1;
}
var sceneArg = Array.IndexOf(args, "--scene") is var si and >= 0 && si + 1 < args.Length ? args[si + 1] : null;

// --paced S: the bot plays the level (--scene, Level1 by default) for S seconds with the game's frame pacing;
// --scene A,B,C plays each in turn in one window for S seconds
if (Array.IndexOf(args, "--paced") is var pi and >= 0 && pi + 1 < args.Length)
    return Paced.Run((sceneArg ?? "Level1").Split(','), double.Parse(args[pi + 1], CultureInfo.InvariantCulture),
        Array.IndexOf(args, "--seed") is var sd and >= 0 && sd + 1 < args.Length ? int.Parse(args[sd + 1], CultureInfo.InvariantCulture) : 1, 25);

var processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
if (args.Contains("--bare"))
{
    // the limit: a bare Raylib-cs program's cold start, from the process start to its first frame shown
    Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
    Raylib_cs.Raylib.InitWindow(540, 960, "bare");
    Raylib_cs.Raylib.BeginDrawing();
    Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(115, 173, 219, 255));
    Raylib_cs.Raylib.EndDrawing();
    var bare = (DateTime.UtcNow - processStart).TotalSeconds;
    Raylib_cs.Raylib.CloseWindow();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare Raylib-cs window: cold start to the first frame shown {bare:F3} s"));
    return 0;
}
var dataDir = Directory.CreateTempSubdirectory("luggage-startbench-").FullName;
var options = new List<string> { "--data-dir", dataDir };
if (sceneArg is not null) options.AddRange(["--scene", sceneArg]);
using var host = Host.Create(HostOptions.Parse(options), TextWriter.Null);
var engine = host.Engine;
Scene firstScene = null!;

double coldStart = double.NaN;
var frame = 0;
long frameStart = 0;
var work = new List<double>();
var starts = new List<long>();
var handover = -1;
double handoverLoad = double.NaN;
WindowHost window = null!;
window = new WindowHost(engine, new WindowSettings
{
    Title = GameWindow.Title,
    Aspect = GameWindow.Aspect,
    Width = 540,
    Height = 960,
    HiddenUntilReady = sceneArg is not null,
    Limits = new RunLimits(Frames: sceneArg is null ? 600 : 62),
    BeforeFrame = () => frameStart = Stopwatch.GetTimestamp(),
    AfterFrame = () =>
    {
        work.Add(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
        if (frame++ == 0) coldStart = (DateTime.UtcNow - processStart).TotalSeconds;
        if (handover < 0 && engine.Scenes.ActiveScene != firstScene)
        {
            // the load ran at the end of this frame; the next one is the level's first
            handover = frame - 1;
            handoverLoad = engine.Scenes.LastLoadMilliseconds;
        }
        if (handover >= 0 && frame > handover + 61) engine.Quit();
        starts.Add(frameStart);
    },
});
// as the game starts: the window opens while the content is checked
host.Start(window.OpenWindow);
firstScene = engine.Scenes.ActiveScene;
window.Open();
window.Run();
window.Dispose();
Directory.Delete(dataDir, recursive: true);

var line = string.Create(CultureInfo.InvariantCulture, $"cold start to the first frame shown: {coldStart:F3} s ({firstScene.Name})");
if (handover >= 0 && handover + 1 < work.Count)
{
    var after = work.Skip(handover + 2).Take(60).DefaultIfEmpty(0).Max();
    var splash = work.Take(handover).Skip(1).DefaultIfEmpty(0).Max();
    line += string.Create(CultureInfo.InvariantCulture,
        $"; hand-over to {engine.Scenes.ActiveScene.Name}: load {handoverLoad:F1} ms (its frame {work[handover]:F1} ms), " +
        $"first level frame {work[handover + 1]:F1} ms, slowest of the next 60 {after:F1} ms; slowest splash frame {splash:F1} ms");
}
if (sceneArg is not null && work.Count >= 3)
{
    // a level started by name: its first frames as shown, each from its start to the next frame's start
    var shown = Enumerable.Range(0, starts.Count - 1).Select(i => Stopwatch.GetElapsedTime(starts[i], starts[i + 1]).TotalMilliseconds).ToList();
    line += string.Create(CultureInfo.InvariantCulture,
        $"; first frame {work[0]:F1} ms (to the next {shown[0]:F1} ms), second {work[1]:F1} ms (to the next {shown[1]:F1} ms), " +
        $"slowest of the next 58 {work.Skip(2).Max():F1} ms");
}
Console.WriteLine(line);
return 0;
