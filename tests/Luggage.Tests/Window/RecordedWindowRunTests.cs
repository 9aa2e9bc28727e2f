using System.Diagnostics;

namespace Luggage.Tests.Window;

/// <summary>
/// A window run recorded with --record replays headless to the same state: the window's frames are as long as the
/// wall clock made them, its view as large as the window, its focus where the X server put it; the recording keeps
/// each, and the replay runs the frames again one by one.
/// </summary>
[Collection(RunsAlone.Name)]
public class RecordedWindowRunTests : IClassFixture<XDisplay>, IDisposable
{
    private readonly XDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("luggage-window-replay-").FullName;

    public RecordedWindowRunTests(XDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly string[] Outboxes = ["engine.jsonl", "facebook.jsonl", "gameanalytics.jsonl"];

    private static string Hash(int code, string stdout, string stderr)
    {
        Assert.True(code == 0, $"exit {code}: {stderr}");
        return Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("state hash: ", StringComparison.Ordinal));
    }

    private string Replay(string name, string recording)
    {
        var (code, stdout, stderr) = GameProcess.Run(null, ["--headless", "--input", recording, "--seed", "11", "--hash", "--data-dir", Path.Combine(_dir, name)]);
        return Hash(code, stdout, stderr) + "\n" + stderr;
    }

    [Fact]
    public async Task TheBotsWindowRunWithAResizeAndAFocusLossReplaysHeadlessToTheSameStateAndOutboxes()
    {
        var recording = Path.Combine(_dir, "window.input");
        var data = Path.Combine(_dir, "window");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.GameDll, "--autoplay", "--seed", "11", "--seconds", "45", "--record", recording, "--hash",
                     "--width", "540", "--height", "960", "--data-dir", data })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display.Name;
        using var game = Process.Start(psi)!;
        var stdout = game.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var stderr = game.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        Process? other = null;
        try
        {
            var window = Until(() => Xdotool("search", "--name", "^Luggage Rush$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(), 30)
                ?? throw new TimeoutException("no game window");
            // the player makes the window smaller during the splash: the game view follows it
            Thread.Sleep(500);
            Xdotool("windowsize", window, "405", "720");

            // once the bot has won the first level (its tank filled) and started the second, another window takes
            // the focus for a moment: the level pauses
            var analytics = Path.Combine(data, "analytics", "gameanalytics.jsonl");
            Assert.True(Until(() => Read(analytics).Contains("\"status\":\"Start\",\"progression01\":\"Level_1\"") ? "yes" : null, 50) is not null,
                "the bot did not win the first level and start the second");
            other = Process.Start(new ProcessStartInfo("xlogo") { UseShellExecute = false, Environment = { ["DISPLAY"] = _display.Name } })!;
            var logo = Until(() => Xdotool("search", "--class", "xlogo").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(), 10)
                ?? throw new TimeoutException("no second window");
            Xdotool("windowfocus", logo);
            Thread.Sleep(500);
            Xdotool("windowfocus", window);

            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)), "the window run did not end");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            if (other is { HasExited: false }) other.Kill();
            other?.Dispose();
        }
        var windowHash = Hash(game.ExitCode, await stdout, await stderr);

        var lines = File.ReadAllLines(recording);
        var frames = lines.Count(l => l.Contains(" frame ", StringComparison.Ordinal));
        foreach (var part in new[] { " view 540 960", " view 405 720", " focus 0", " focus 1", " stick " })
            Assert.True(lines.Any(l => l.Contains(part, StringComparison.Ordinal)), $"no '{part.Trim()}' line in the recording");
        Assert.Contains("\"name\":\"LevelFinished\",\"data\":{\"Level Name\":\"Level1\"}", File.ReadAllText(Path.Combine(data, "analytics", "engine.jsonl")));

        // as the README gives it: no limit, the recording's own frames
        var replay = Replay("replay", recording);
        Assert.Equal(windowHash, replay.Split('\n')[0]);
        Assert.Contains($"Stopped after {frames} frames", replay);
        foreach (var box in Outboxes)
            Assert.Equal(File.ReadAllText(Path.Combine(data, "analytics", box)), File.ReadAllText(Path.Combine(_dir, "replay", "analytics", box)));

        // without the focus it saw, the replay plays on where the window paused: another state
        var unfocused = Path.Combine(_dir, "nofocus.input");
        File.WriteAllLines(unfocused, lines.Where(l => !l.Contains(" focus ", StringComparison.Ordinal)));
        Assert.NotEqual(windowHash, Replay("nofocus", unfocused).Split('\n')[0]);
    }

    private static string Read(string path)
    {
        try { return File.ReadAllText(path); }
        catch (IOException) { return ""; }
    }

    private static string? Until(Func<string?> probe, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            if (probe() is { } found) return found;
            if (sw.Elapsed.TotalSeconds > seconds) return null;
            Thread.Sleep(200);
        }
    }

    private string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = _display.Name;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }
}
