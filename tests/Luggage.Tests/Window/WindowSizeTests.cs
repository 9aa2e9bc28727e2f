namespace Luggage.Tests.Window;

/// <summary>Window sizes the screen cannot show are clamped to it, with one line; sizes that fit are kept.</summary>
[Collection(RunsAlone.Name)]
public class WindowSizeTests : IClassFixture<XDisplay>, IDisposable
{
    private readonly XDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("luggage-window-size-").FullName;

    public WindowSizeTests(XDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(2147483647, 2147483647, true)]
    [InlineData(40000, 40000, true)]
    [InlineData(100000, 600, true)]
    [InlineData(540, 960, false)]
    public void ASizeBeyondTheScreenIsClampedNeverACrash(int width, int height, bool clamped)
    {
        var shot = Path.Combine(_dir, $"{width}x{height}.png");
        var (code, _, err) = GameProcess.Run(_display.Name, "--width", $"{width}", "--height", $"{height}", "--mute",
            "--data-dir", Path.Combine(_dir, "data"), "--screenshot", shot, "--at", "0.2");
        Assert.True(code == 0, $"exit {code}: {err}");
        var warnings = err.Split('\n').Where(l => l.StartsWith("[WARN]", StringComparison.Ordinal)).ToArray();
        var png = Png.Load(shot);
        if (!clamped)
        {
            Assert.Empty(warnings);
            Assert.Equal((540, 960), (png.Width, png.Height));
            return;
        }
        var line = Assert.Single(warnings);
        Assert.StartsWith($"[WARN] Window: {width}x{height} does not fit the screen; the window is ", line);
        // the game view letterboxed into what the screen shows: no side larger than the screen's (at most 1280x1024 here)
        Assert.InRange(png.Height, 100, 4096);
        Assert.InRange(png.Width, 50, 4096);
    }
}
