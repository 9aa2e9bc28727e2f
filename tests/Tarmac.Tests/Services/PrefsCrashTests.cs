/*
 * Kills a separate process while it is saving preferences, 60 times over the same file, and checks
 * after each kill that PrefsStore loads the file without a warning and with whole values.
 * StartWriter returns only after the writer has reported "ready", so each run has made progress
 * before its kill. The file is carried from run to run, and so is the last counter read.
 */
using System.Diagnostics;

namespace Tarmac.Tests.Services;

public class PrefsCrashTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>Starts the writer and returns once it has written one whole round and goes on writing.</summary>
    private static Process StartWriter(string file)
    {
        // Reuses the dotnet that runs the tests; under any other host it relies on finding dotnet
        // on the path.
        var dotnet = Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PrefsCrashWriter.dll"));
        info.ArgumentList.Add(file);
        using var ready = new ManualResetEventSlim();
        var p = new Process { StartInfo = info };
        p.OutputDataReceived += (_, e) => { if (e.Data == "ready") ready.Set(); };
        p.Start();
        p.BeginOutputReadLine();
        if (!ready.Wait(TimeSpan.FromSeconds(20)))
        {
            p.Kill();
            throw new TimeoutException("the preference writer did not start");
        }
        return p;
    }

    [Fact]
    public void AWriterKilledAtRandomMomentsNeverLeavesAFileThatFailsToLoad()
    {
        var file = _dir.File("prefs.json");
        // The fixed seed repeats the same delays of 1 to 29 ms, though where in a save each kill
        // lands still varies.
        var rng = new Random(20240611);
        int last = 0, midWrite = 0;
        for (var run = 0; run < 60; run++)
        {
            using (var p = StartWriter(file))
            {
                Thread.Sleep(rng.Next(1, 30));
                p.Kill(); // SIGKILL: no handler, no flush
                // The writer must be gone before the file is read, or it could still change under
                // the checks.
                p.WaitForExit();
            }
            if (File.Exists(file + ".tmp")) midWrite++;

            var log = new Logger();
            var lines = new MemoryLogSink();
            log.AddSink(lines);
            var prefs = new PrefsStore(file, log);
            Assert.Empty(lines.Lines); // it parsed
            var counter = prefs.GetInt("counter");
            Assert.True(counter > last, $"run {run}: counter went from {last} to {counter}");
            var mirror = prefs.GetString("mirror");
            if (mirror.Length > 0)
            {
                // each value is whole: the text carries its own number and the matching run of x
                var m = int.Parse(mirror[1..mirror.IndexOf(' ')]);
                // The text may lag behind the counter, as a kill can fall between the two saves,
                // but it may not run ahead.
                Assert.True(m <= counter, $"run {run}: text {m} ahead of counter {counter}");
                // For example, 2003 must read "v2003 " followed by three x, since 2003 % 2000 is
                // 3.
                Assert.Equal($"v{m} " + new string('x', m % 2000), mirror);
            }
            last = counter;
        }
        output.WriteLine($"60 kills: {last} rounds written; {midWrite} kills left a temp file behind");
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.broken*"));
    }
}
