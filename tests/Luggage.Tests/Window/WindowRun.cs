using System.Diagnostics;

namespace Luggage.Tests.Window;

/// <summary>
/// An X display for window tests: the one in DISPLAY, or an Xvfb started here (and stopped at the end) when
/// DISPLAY is unset. CI installs xvfb and Mesa's software GL (.ci/install.sh).
/// </summary>
public sealed class XDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public XDisplay() : this(useExisting: true) { }

    /// <summary>A server of our own with these extra options (for example "-extension", "GLX").</summary>
    public static XDisplay Own(params string[] options) => new(useExisting: false, options);

    private XDisplay(bool useExisting, params string[] options)
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (useExisting && !string.IsNullOrEmpty(existing))
        {
            Name = existing;
            return;
        }
        for (var n = 90; n < 130; n++)
        {
            if (!Free(n)) continue;
            var p = Process.Start(new ProcessStartInfo("Xvfb", [$":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", .. options])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            }) ?? throw new InvalidOperationException("Xvfb did not start");
            var sw = Stopwatch.StartNew();
            while (!p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}") && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
            if (p.HasExited) continue;
            _xvfb = p;
            Name = $":{n}";
            return;
        }
        throw new InvalidOperationException("could not start Xvfb on any display :90..:129 (is the xvfb package installed?)");
    }

    public string Name { get; } = "";

    /// <summary>No server holds display <paramref name="n"/>; a lock left by a server that died is cleared.</summary>
    private static bool Free(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        var socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile)) return !File.Exists(socket);
        try
        {
            if (int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) && Alive(pid)) return false;
            File.Delete(lockFile);
            if (File.Exists(socket)) File.Delete(socket);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    private static bool Alive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
    }

    public void Dispose()
    {
        if (_xvfb is null || _xvfb.HasExited) return;
        // SIGTERM lets the server remove its lock and socket; a kill leaves them behind
        using (var term = Process.Start(new ProcessStartInfo("kill", ["-TERM", _xvfb.Id.ToString()]) { UseShellExecute = false }))
            term?.WaitForExit(2000);
        if (!_xvfb.WaitForExit(5000)) _xvfb.Kill();
        _xvfb.Dispose();
    }
}

/// <summary>Runs the built game executable (or the samples', the game with the demo scenes) as its own process.</summary>
public static class GameProcess
{
    /// <summary>The game's own build output, in the configuration these tests were built in.</summary>
    public static string GameDll => RepoPaths.Output(Path.Combine("src", "Luggage"), "Luggage.dll");

    /// <summary>The samples' build output; its Content folder holds the game's content and the demo scenes.</summary>
    public static string SamplesDll => RepoPaths.Output(Path.Combine("samples", "Luggage.Samples"), "Luggage.Samples.dll");

    public static (int Code, string Stdout, string Stderr) Run(string? display, params string[] args) => Run(display, null, args);

    public static (int Code, string Stdout, string Stderr) Run(string? display, IDictionary<string, string>? env, params string[] args) =>
        RunDll(GameDll, display, env, args);

    public static (int Code, string Stdout, string Stderr) RunSamples(string? display, IDictionary<string, string>? env, params string[] args) =>
        RunDll(SamplesDll, display, env, args);

    private static (int Code, string Stdout, string Stderr) RunDll(string dll, string? display, IDictionary<string, string>? env, string[] args)
    {
        var run = RunOnce(dll, display, env, args);
        // On a busy machine GLFW now and then fails to reach a display that our own connection just reached, and
        // raylib then crashes inside its window set-up before the game runs a frame. That start is tried once more.
        if (display is not null && StartCrashed(run)) run = RunOnce(dll, display, env, args);
        return run;
    }

    /// <summary>The process died of a segmentation fault while GLFW was opening its display.</summary>
    public static bool StartCrashed((int Code, string Stdout, string Stderr) run) =>
        run.Code == 139 && (run.Stderr + run.Stdout).Contains("GLFW", StringComparison.Ordinal);

    private static (int Code, string Stdout, string Stderr) RunOnce(string dll, string? display, IDictionary<string, string>? env, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display ?? "";
        if (display is null) psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish: {string.Join(' ', args)}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
