/*
 * Runs a game scene headless, frame by frame, and prints how fast it went and what it allocated.
 * Each run builds its own host, applies the physics switches to it, attaches the optional
 * observers and then calls engine.Step in a loop that sorts frames into level loads, frames that
 * make or destroy objects, and steady play. PhaseTimes and Census are engine systems, so they
 * gather their sums inside Step; AllocationTypes collects runtime events alongside. Their reports
 * are read after the loop and before the host is disposed, because PhaseTimes.Bodies looks at the
 * live physics world.
 */
using System.Diagnostics;
using System.Globalization;
using Luggage;
using Tarmac;

// The real game, headless, as fast as the machine steps it: simulated seconds per wall second, managed bytes per
// frame and collections per level. One level run per process, so the JIT's warm-up is part of what is measured.
// Usage: Luggage.LevelBench [--autoplay] [--seconds S] [--scene NAME] [--seed N] [--segments] [--repeat N]
// --repeat N plays the level N times back to back in this process, a fresh host each: the later runs are warm.
var autoplay = args.Contains("--autoplay");
var seconds = Arg("--seconds", 120.0);
var scene = ArgText("--scene", "Level1");
var seed = (int)Arg("--seed", 1);

var repeat = (int)Arg("--repeat", 1);
for (var run = 0; run < repeat; run++)
{
    // A new folder for each run keeps one run's saved data out of the next. ReachedLevel is given
    // the folder before the host is created on it.
    var dataDir = Directory.CreateTempSubdirectory("luggage-levelbench-").FullName;
    Luggage.Autoplay.LevelTrial.ReachedLevel(dataDir, scene);
    // Started after the folder is prepared, so the start-up figure covers parsing the options,
    // creating the host and Start, but not the physics switches below.
    var startWall = Stopwatch.StartNew();
    var options = new List<string> { "--headless", "--scene", scene, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir };
    if (autoplay) options.Add("--autoplay");
    using var host = Host.Create(HostOptions.Parse(options), TextWriter.Null);
    host.Start();
    var startup = startWall.Elapsed.TotalMilliseconds;
    var engine = host.Engine;

    if (args.Contains("--threads")) Tarmac.Physics.PhysicsWorld.Of(engine).Multithreaded = true;
    if (args.Contains("--no-fit")) Tarmac.Physics.PhysicsWorld.Of(engine).FitPairSet = false;
    if (args.Contains("--no-aux")) Tarmac.Physics.PhysicsWorld.Of(engine).JitterWorld.EnableAuxiliaryContactPoints = false;
    if (ArgText("--iterations", "") is { Length: > 0 } it)
    {
        // Takes two whole numbers with a comma between them: "8,4" sets the pair (8, 4). A single
        // number has no parts[1] and throws.
        var parts = it.Split(',');
        Tarmac.Physics.PhysicsWorld.Of(engine).JitterWorld.SolverIterations = (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }
    if (args.Contains("--regular")) Tarmac.Physics.PhysicsWorld.Of(engine).JitterWorld.SolveMode = Jitter2.SolveMode.Regular;
    var phases = args.Contains("--phases") ? engine.AddSystem(new PhaseTimes(engine)) : null;
    var census = args.Contains("--census") ? engine.AddSystem(new Census(engine)) : null;
    using var allocTypes = args.Contains("--alloc-types") ? new AllocationTypes() : null;
    var frameTime = RunLimits.FrameTime(engine);
    // Simulated seconds become a number of frames: 120 s at 1/60 s a frame is 7200.
    var frames = (int)Math.Round(seconds / frameTime);
    // Baselines to subtract later. The runtime counts a gen2 collection under gen0 and gen1 too,
    // so the three printed numbers overlap and must not be added up.
    var gc0 = GC.CollectionCount(0);
    var gc1 = GC.CollectionCount(1);
    var gc2 = GC.CollectionCount(2);
    long steadyBytes = 0, changeBytes = 0;
    int steadyFrames = 0, allocatingFrames = 0, changeFrames = 0, loads = 0;
    // This thread's bytes and the whole process's are kept apart, so that work on other threads
    // shows as the difference. The bench's own lists and log strings made after this point are
    // part of both.
    var allocStart = GC.GetAllocatedBytesForCurrentThread();
    var totalStart = GC.GetTotalAllocatedBytes(precise: true);
    var sizes = args.Contains("--alloc-sizes") ? new SortedDictionary<long, int>() : null;
    var allocLog = args.Contains("--alloc-frames") ? new List<string>() : null;
    var tens = args.Contains("--segments") ? new List<double>() : null;
    var cpuStart = ThreadCpu.Seconds();
    var wall = Stopwatch.StartNew();
    var scenePlayed = engine.Scenes.ActiveScene;
    for (var f = 0; f < frames && engine.IsRunning; f++)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Made and destroyed are compared separately further down: one object made and one
        // destroyed in the same frame leaves the net count unchanged, yet the frame is still
        // recognised.
        var (made, gone) = (engine.ObjectsCreated, engine.ObjectsDestroyed);
        engine.Step(1, frameTime);
        // Stores the running wall time, not the segment's own, after every 10 simulated seconds:
        // at 1/60 s a frame that is after frames 600, 1200 and so on.
        if (tens is not null && (f + 1) % (int)Math.Round(10 / frameTime) == 0) tens.Add(wall.Elapsed.TotalMilliseconds);
        var used = GC.GetAllocatedBytesForCurrentThread() - before;
        // Tested before the other cases, so a frame that loads a level lands in neither the steady
        // nor the object-changing figures, and loads within the first 120 frames are still
        // counted.
        if (engine.Scenes.ActiveScene != scenePlayed)
        {
            // a level change: loading allocates by nature
            scenePlayed = engine.Scenes.ActiveScene;
            loads++;
            continue;
        }
        // Skipped frames stay in the wall time and the overall bytes; they are only left out of
        // the per-kind averages.
        if (f < 120) continue; // the first two seconds: first uses of everything
        if (engine.ObjectsCreated != made || engine.ObjectsDestroyed != gone)
        {
            // a suitcase copied from its template or destroyed: new objects are allocations
            changeFrames++;
            changeBytes += used;
            continue;
        }
        steadyFrames++;
        steadyBytes += used;
        // A histogram from bytes to number of frames; the sorted dictionary prints the smallest
        // sizes first.
        if (sizes is not null && used > 0) sizes[used] = sizes.GetValueOrDefault(used) + 1;
        if (allocLog is not null && used > 0) allocLog.Add(string.Create(CultureInfo.InvariantCulture, $"{engine.Time.UnscaledTime:F2}s {used}B"));
        if (used > 0) allocatingFrames++;
    }
    wall.Stop();
    // NaN minus anything is NaN, so where the clock is not known the CPU part of the report is
    // left out.
    var cpu = ThreadCpu.Seconds() - cpuStart;
    var allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
    var allThreads = GC.GetTotalAllocatedBytes(precise: true) - totalStart;
    var simulated = engine.Time.UnscaledTime;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{scene}{(autoplay ? " --autoplay" : "")}: {simulated:F0} s simulated in {wall.Elapsed.TotalSeconds:F3} s = {simulated / wall.Elapsed.TotalSeconds:F0}x real time " +
        $"({wall.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame); start-up {startup:F0} ms; " +
        $"steady play {steadyBytes / (double)Math.Max(1, steadyFrames):F1} B/frame ({allocatingFrames} of {steadyFrames} steady frames allocated); " +
        $"{changeFrames} frames making or destroying objects {changeBytes / (double)Math.Max(1, changeFrames):F0} B each; " +
        $"{allocated / (double)frames:F0} B/frame overall, all threads {allThreads / (double)frames:F0}; " +
        $"GCs gen0 {GC.CollectionCount(0) - gc0}, gen1 {GC.CollectionCount(1) - gc1}, gen2 {GC.CollectionCount(2) - gc2}; " +
        $"level loads {loads}; {Tarmac.Physics.PhysicsWorld.Of(engine).BodyCount} bodies at the end") +
        (double.IsNaN(cpu) ? "" : string.Create(CultureInfo.InvariantCulture, $"; this thread's CPU {cpu:F3} s ({cpu * 1e6 / frames:F1} us/frame)")));
    // The last figure is whole-frame speed over physics speed, which comes down to physics time
    // over wall time: 0.25 means that Jitter2's steps took a quarter of the run.
    if (phases is not null)
        Console.WriteLine(phases.Report() + "\n" + phases.Bodies() + string.Create(CultureInfo.InvariantCulture,
            $"\nphysics alone (Jitter2's steps only): {phases.PhysicsAloneSpeed(simulated):F0}x; the whole frame at {simulated / wall.Elapsed.TotalSeconds / phases.PhysicsAloneSpeed(simulated):F2} of it"));
    if (census is not null) Console.WriteLine(census.Report());
    // Subtracting the previous mark gives the segment's own milliseconds, then microseconds per
    // frame: 50 ms for 10 s at 1/60 s is 50 * 1000 / 600 = 83.3. A last stretch shorter than 10 s
    // has no mark and is not shown.
    if (tens is not null)
        Console.WriteLine("us/frame per 10 s simulated: " + string.Join(" ", tens.Select((t, i) =>
            ((t - (i == 0 ? 0 : tens[i - 1])) * 1000 * frameTime / 10).ToString("F1", CultureInfo.InvariantCulture))));
    if (sizes is not null) Console.WriteLine("allocating frames by bytes: " + string.Join(", ", sizes.Select(k => $"{k.Key} B x{k.Value}")));
    if (allocTypes is not null) Console.WriteLine(allocTypes.Report());
    if (allocLog is not null) Console.WriteLine("allocating steady frames: " + string.Join(", ", allocLog));
    // Disposed by hand so the host has let go of its data folder before the folder is deleted; the
    // using acts only at the end of the iteration, so Dispose runs a second time there.
    host.Dispose();
    Directory.Delete(dataDir, recursive: true);
}

return 0;

// The first occurrence of the name counts. A name that is absent or stands last gives the
// fallback, and text that is not a number throws. Callers that need an int cut off the fraction.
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

/// <summary>After each physics step: Jitter2's own stage timings and the awake bodies, added up (--phases).</summary>
sealed class PhaseTimes(Engine engine) : EngineSystem
{
    /// <summary>
    /// Milliseconds added up over all steps, one slot per stage; Last serves as the number of
    /// stages, and an index is cast back to Timings for its name.
    /// </summary>
    private readonly double[] _sum = new double[(int)Jitter2.World.Timings.Last];
    private readonly double[] _lateSum = new double[(int)Jitter2.World.Timings.Last];
    private long _steps, _lateSteps, _awake, _bodies, _static;

    // the second half of a run: steps in code the runtime has long optimised
    private const double LateFrom = 60;

    public override int Order => 1000;

    protected override void FixedStep(float dt)
    {
        var world = Tarmac.Physics.PhysicsWorld.Of(engine).JitterWorld;
        var t = world.DebugTimings;
        // The world's timings describe only its latest step, so they have to be added up after
        // each one.
        for (var i = 0; i < _sum.Length; i++) _sum[i] += t[i];
        _steps++;
        // Goes by the engine's clock, so a run shorter than 60 simulated seconds has no late
        // steps.
        if (engine.Time.UnscaledTime >= LateFrom)
        {
            for (var i = 0; i < _lateSum.Length; i++) _lateSum[i] += t[i];
            _lateSteps++;
        }
        _awake += world.RigidBodies.ActiveCount;
        _bodies += world.RigidBodies.Count;
        // Counted afresh each step, as bodies come and go. This walk runs inside Step, so --phases
        // lengthens the measured wall time but not Jitter2's own timings.
        foreach (var b in world.RigidBodies)
            if (b.MotionType == Jitter2.Dynamics.MotionType.Static) _static++;
    }

    /// <summary>
    /// A snapshot of the world at the moment of the call, unlike Report, which averages over the
    /// run.
    /// </summary>
    public string Bodies()
    {
        var world = Tarmac.Physics.PhysicsWorld.Of(engine).JitterWorld;
        var lines = new List<string> { $"pair set (slots, pairs) {world.DynamicTree.HashSetInfo}" };
        foreach (var b in world.RigidBodies)
        {
            var owner = (b.Tag as object)?.ToString() ?? "?";
            var shapes = string.Join("+", b.Shapes.Select(sh => sh.GetType().Name));
            lines.Add($"  {b.MotionType} {(b.IsActive ? "awake" : "asleep")} {shapes} {owner} at {b.Position}; touching {string.Join(", ", b.Contacts.Select(a => ((a.Body1 == b ? a.Body2 : a.Body1).Tag as object)?.ToString()))}");
        }
        return string.Join("\n", lines);
    }

    /// <summary>Simulated seconds per second of Jitter2's own steps: what the level would run at if nothing but its physics took time.</summary>
    public double PhysicsAloneSpeed(double simulated) => simulated / (_sum.Sum() / 1000);

    /// <summary>
    /// The late line is dropped when no late step was taken, which also avoids dividing by zero.
    /// </summary>
    public string Report()
    {
        return string.Create(CultureInfo.InvariantCulture,
            $"per step (us): {Stages(_sum, _steps)}; bodies {_bodies / (double)_steps:F1} ({_static / (double)_steps:F1} static), awake {_awake / (double)_steps:F1}; {_steps} steps")
            + (_lateSteps == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $"\nper step from {LateFrom} s on (us): {Stages(_lateSum, _lateSteps)}; {_lateSteps} steps"));
    }

    /// <summary>
    /// Turns summed milliseconds into microseconds per step: 30 ms over 600 steps is 30 * 1000 /
    /// 600 = 50.
    /// </summary>
    private static string Stages(double[] sum, long steps)
    {
        var parts = new List<string>();
        var total = 0.0;
        for (var i = 0; i < sum.Length; i++)
        {
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{(Jitter2.World.Timings)i} {sum[i] * 1000 / steps:F1}"));
            total += sum[i];
        }
        return string.Join(", ", parts) + string.Create(CultureInfo.InvariantCulture, $" (all {total * 1000 / steps:F1})");
    }
}

/// <summary>The runtime's allocation samples (one per ~100 KB allocated), counted by type (--alloc-types).</summary>
sealed class AllocationTypes : System.Diagnostics.Tracing.EventListener
{
    /// <summary>
    /// Events can arrive on any thread that allocates, so each access holds the lock on this
    /// dictionary.
    /// </summary>
    private readonly Dictionary<string, int> _counts = new();
    /// <summary>
    /// Must stay without dependence on a constructor body: the base constructor already calls
    /// OnEventSourceCreated for sources that exist, after field initialisers but before any body
    /// here would run.
    /// </summary>
    private bool _on;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name != "Microsoft-Windows-DotNETRuntime") return;
        _on = true;
        EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        // Matched by prefix because the runtime adds a version suffix to the event's name.
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
        // Names and values are parallel lists, so the position of the name finds the value; an
        // event without that field is dropped.
        var i = e.PayloadNames.IndexOf("TypeName");
        if (i < 0 || e.Payload is null) return;
        var name = e.Payload[i] as string ?? "?";
        lock (_counts) _counts[name] = _counts.GetValueOrDefault(name) + 1;
    }

    public string Report()
    {
        // The listener is still receiving events at this point, and a count added from another
        // thread during the sort would break the enumeration.
        lock (_counts)
            return "allocation samples by type: " + string.Join(", ", _counts.OrderByDescending(k => k.Value).Select(k => $"{k.Key} {k.Value}"));
    }
}

/// <summary>
/// CPU time of the calling thread (NaN where not known). Unlike wall time it leaves out the time other processes
/// hold the core, so it compares builds on a busy machine better.
/// </summary>
static class ThreadCpu
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        /// <summary>
        /// Filled by native code in this order, seconds first, so the fields must not be swapped.
        /// </summary>
        public long Seconds, Nanoseconds;
    }

    /// <summary>
    /// Bound at the first call, so the library is not looked for on other systems, where Seconds
    /// returns earlier.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private const int ThreadCpuClock = 3;

    /// <summary>
    /// Only the difference between two readings on the same thread means anything. Whole seconds
    /// and nanoseconds are joined: 2 s and 500,000,000 ns give 2.5. A non-zero result from the call
    /// gives NaN.
    /// </summary>
    public static double Seconds()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : double.NaN;
    }
}
