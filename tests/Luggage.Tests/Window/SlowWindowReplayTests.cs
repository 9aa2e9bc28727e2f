using System.Globalization;

namespace Luggage.Tests.Window;

/// <summary>
/// A window starved of time (each frame sleeps a random 60-250 ms after it is shown, as on a busy machine): its
/// frames are long, clamped, and hold several input edges each. Its recording replays headless to the same state.
/// </summary>
[Collection(RunsAlone.Name)]
public class SlowWindowReplayTests : IClassFixture<XDisplay>, IDisposable
{
    private readonly XDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("luggage-slow-window-").FullName;

    public SlowWindowReplayTests(XDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // play starts with the tap at 4 s; then drags let go and pressed again at one moment or a few milliseconds
    // apart, and keys let go and pressed again, so that single frames hold both edges
    private const string Script = """
        4.0 press 270 528
        4.05 release
        5.0 press 270 700
        5.3 move 330 640
        5.6 release
        5.6 press 270 700
        5.8 move 210 640
        6.2 release
        6.21 press 270 700
        6.5 move 300 760
        6.9 release
        7.0 keydown W
        7.4 keyup W
        7.4 keydown W
        7.8 keyup W
        7.81 keydown D
        8.3 keyup D
        """;

    private static string Hash(string stdout) =>
        Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("state hash: ", StringComparison.Ordinal));

    [Fact]
    public void ASlowWindowsRecordingReplaysHeadlessToTheSameState()
    {
        var script = Path.Combine(_dir, "play.input");
        File.WriteAllText(script, Script);
        var recorded = Path.Combine(_dir, "window.input");
        var env = new Dictionary<string, string> { [SlowFrames.Variable] = "60-250" };
        var window = GameProcess.Run(_display.Name, env, "--input", script, "--seconds", "9", "--seed", "4", "--mute",
            "--data-dir", Path.Combine(_dir, "w"), "--record", recorded, "--hash");
        Assert.True(window.Code == 0, window.Stderr);

        var lines = File.ReadAllLines(recorded);
        var frames = lines.Where(l => l.Contains(" frame ", StringComparison.Ordinal))
            .Select(l => double.Parse(l.Split(' ')[2], CultureInfo.InvariantCulture)).ToArray();
        // slow indeed: long frames, and longer than the engine lets a frame count
        Assert.True(frames.Count(f => f > 0.1) > frames.Length / 2, $"{frames.Count(f => f > 0.1)} of {frames.Length} frames over 0.1 s");
        // and frames that hold a release and a new press
        Assert.Contains(lines.Zip(lines.Skip(1)), p => p.First.EndsWith(" release", StringComparison.Ordinal) && p.Second.Contains(" press ", StringComparison.Ordinal)
            && p.First.Split(' ')[0] == p.Second.Split(' ')[0]);

        var replay = GameProcess.Run(null, "--headless", "--input", recorded, "--seed", "4", "--seconds", "9",
            "--data-dir", Path.Combine(_dir, "h"), "--hash");
        Assert.True(replay.Code == 0, replay.Stderr);
        Assert.Equal(Hash(window.Stdout), Hash(replay.Stdout));

        // the same script in a headless run is another run: the window's frame lengths are what the replay follows
        var plain = GameProcess.Run(null, "--headless", "--input", script, "--seed", "4", "--seconds", "9", "--data-dir", Path.Combine(_dir, "p"), "--hash");
        Assert.NotEqual(Hash(window.Stdout), Hash(plain.Stdout));
    }
}
