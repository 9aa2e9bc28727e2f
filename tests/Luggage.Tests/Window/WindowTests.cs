namespace Luggage.Tests.Window;

/// <summary>The real executable in a real window (Xvfb and Mesa when no display is set): pixels of its screenshots.</summary>
[Collection(RunsAlone.Name)]
public class WindowTests : IClassFixture<XDisplay>, IDisposable
{
    private readonly XDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("luggage-window-").FullName;

    public WindowTests(XDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string TestContent => Path.Combine(RepoPaths.Root, "tests", "Luggage.Tests", "WindowContent");
    private static string SamplesContent => Path.Combine(Path.GetDirectoryName(GameProcess.SamplesDll)!, "Content");

    private Png Shot(string content, string scene, double at) => Shot(content, scene, at, null).png;

    /// <summary>A demo scene, run by the samples' executable.</summary>
    private Png SampleShot(string scene, double at) => Shot(SamplesContent, scene, at, null, samples: true).png;

    private (Png png, string stderr) Shot(string content, string scene, double at, Dictionary<string, string>? env, bool samples = false)
    {
        var file = Path.Combine(_dir, scene + ".png");
        string[] args = ["--content", content, "--scene", scene, "--screenshot", file,
            "--at", at.ToString(System.Globalization.CultureInfo.InvariantCulture), "--width", "540", "--height", "960",
            "--data-dir", Path.Combine(_dir, "data")];
        var (code, _, err) = samples ? GameProcess.RunSamples(_display.Name, env, args) : GameProcess.Run(_display.Name, env, args);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.DoesNotContain("[ERROR]", err);
        return (Png.Load(file), err);
    }

    private static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b, int tol = 6) =>
        Math.Abs(p.R - r) <= tol && Math.Abs(p.G - g) <= tol && Math.Abs(p.B - b) <= tol;

    private static int Luma((byte R, byte G, byte B, byte A) p) => (p.R * 299 + p.G * 587 + p.B * 114) / 1000;

    [Fact]
    public void ScreenshotShowsClearColourLitFacesTextHalfFilledBarAndNothingOfAnInvisibleGroup()
    {
        var png = Shot(TestContent, "Pixels", 0.5);
        Assert.Equal((540, 960), (png.Width, png.Height));

        // the camera's clear colour (#204060) wherever nothing is drawn
        foreach (var (x, y) in new[] { (500, 40), (10, 300), (520, 940), (480, 730) })
            Assert.True(Near(png[x, y], 0x20, 0x40, 0x60), $"clear colour expected at {x},{y}, got {png[x, y]}");

        // the box: both visible side faces are red, the one facing the light clearly brighter
        var shaded = png[180, 500];
        var lit = png[360, 500];
        Assert.True(shaded.R > shaded.G + 20 && lit.R > lit.G + 60, $"red faces expected, got {shaded} and {lit}");
        Assert.True(Luma(lit) - Luma(shaded) > 30, $"lit face {lit} should be brighter than the shaded one {shaded}");

        // the label "HELLO" (canvas 100,100 600x150 = view 50,50 300x75): white glyph pixels there and none to its right
        Assert.True(png.Count(50, 50, 350, 125, p => p.R > 200 && p.G > 200 && p.B > 200) > 400, "text pixels expected in the label");
        Assert.Equal(0, png.Count(360, 50, 540, 125, p => p.R > 200 && p.G > 200 && p.B > 200));

        // the bar at fill 0.5 (view 50..450 wide, 700..760 high): red on its left half only
        Assert.True(Near(png[60, 730], 255, 0, 0), $"filled part expected at 60,730, got {png[60, 730]}");
        Assert.True(Near(png[240, 730], 255, 0, 0), $"filled part expected at 240,730, got {png[240, 730]}");
        Assert.True(Near(png[260, 730], 0x20, 0x40, 0x60), $"empty part expected at 260,730, got {png[260, 730]}");
        Assert.True(Near(png[440, 730], 0x20, 0x40, 0x60), $"empty part expected at 440,730, got {png[440, 730]}");

        // a green image under a canvas group at opacity 0 (view 50..450, 800..925) draws nothing
        Assert.Equal(0, png.Count(50, 800, 450, 925, p => p.G > p.R + 40 && p.G > p.B + 20));
    }

    [Fact]
    public void ABrokenSceneTheFirstNeverLoadsEndsAWindowRunInItsFirstFramesWithItsLine()
    {
        // the window shows the first scene before the others are checked; a broken one ends the run as at start-up
        var content = Path.Combine(_dir, "Content");
        var game = Path.Combine(Path.GetDirectoryName(GameProcess.GameDll)!, "Content");
        foreach (var f in Directory.EnumerateFiles(game, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(game, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        File.WriteAllText(Path.Combine(content, "Scenes", "Level2.json"), "{ \"objects\": [ { \"name\": 5 } ] }");
        var data = Path.Combine(_dir, "data");

        var (code, _, err) = GameProcess.Run(_display.Name, "--content", content, "--frames", "300", "--width", "540", "--height", "960", "--data-dir", data);

        const string reason = "Scenes/Level2.json: (unnamed): \"name\" is a text, got number.";
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(code == 1, $"exit {code}: {err}");
        Assert.Equal("error: " + reason, lines[^1].TrimEnd());
        Assert.Single(lines, l => l.Contains(reason));
        var log = GameLogFile.Lines(data);
        Assert.Contains("[ERROR] " + reason, log);
        // it ended in the frames after the first one shown, not after all 300
        var stopped = Assert.Single(log, l => l.StartsWith("[INFO] Stopped after ", StringComparison.Ordinal));
        Assert.InRange(int.Parse(stopped.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture), 1, 299);
        Assert.DoesNotContain(log, l => l.StartsWith("[INFO] Content checked", StringComparison.Ordinal));
    }

    [Fact]
    public void AFontThatDoesNotLoadIsReportedAndTextStillDrawsInTheBuiltInFont()
    {
        var bad = Path.Combine(_dir, "broken.ttf");
        File.WriteAllText(bad, "not a font");
        var (png, err) = Shot(TestContent, "Pixels", 0.5, new Dictionary<string, string> { ["LUGGAGE_FONT"] = bad });
        var warning = err.Split('\n').Single(l => l.StartsWith($"[WARN] Fonts: '{bad}' did not load", StringComparison.Ordinal));
        Assert.EndsWith("using raylib's built-in font", warning.TrimEnd());
        Assert.True(png.Count(50, 50, 350, 125, p => p.R > 200 && p.G > 200 && p.B > 200) > 100, "text pixels in the built-in font");
    }

    [Fact]
    public void ShowcaseDrawsItsElements()
    {
        var png = SampleShot("Showcase", 2);
        // the orange "TAP ME" button (canvas right 60, bottom 170, 330x130 = view 330..495, 810..875)
        Assert.True(png.Count(340, 820, 490, 870, p => p.R > 220 && p.G is > 90 and < 150 && p.B < 90) > 2000, "the button");
        // white timer digits at the top centre and the green score fill
        Assert.True(png.Count(180, 75, 360, 130, p => p.R > 220 && p.G > 220 && p.B > 220) > 200, "the timer text");
        Assert.True(png.Count(100, 40, 440, 60, p => p.G > 180 && p.R < 140) > 500, "the score fill");
        // the belt's stripes: two grey tones alternate along it
        var belt = Enumerable.Range(150, 500).Select(y => Luma(png[100, y])).ToArray();
        Assert.True(belt.Max() - belt.Min() > 10, "the belt's stripes");
    }

    /// <summary>The game from its start, as a player starts it: no scene named, its own content.</summary>
    private (Png png, string stderr) GameShot(double at)
    {
        var file = Path.Combine(_dir, $"game-{at}.png");
        var (code, _, err) = GameProcess.Run(_display.Name, "--screenshot", file, "--at", at.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--width", "540", "--height", "960", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.DoesNotContain("[ERROR]", err);
        return (Png.Load(file), err);
    }

    [Fact]
    public void TheSplashDrawsTheFirstLevelAheadOffScreenAndShowsOnlyItself()
    {
        // during the hold, while the first level is drawn ahead: the splash as it always is
        var (splash, splashErr) = GameShot(0.65);
        // the splash has no meshes: the window shows at once, nothing drawn before its first frame
        Assert.DoesNotContain("before the first frame", splashErr);
        foreach (var (x, y) in new[] { (10, 10), (530, 10), (10, 950), (530, 950), (270, 800) })
            Assert.True(Near(splash[x, y], 0x1D, 0x2B, 0x4A, 8), $"the splash's navy expected at {x},{y}, got {splash[x, y]}");
        Assert.True(splash.Count(20, 500, 520, 570, p => p.R > 220 && p.G > 180 && p.B < 110) > 3000, "the yellow title");
        Assert.True(splash.Count(190, 330, 350, 450, p => p.R > 220 && p.G is > 120 and < 180 && p.B < 100) > 5000, "the orange suitcase");

        // after the hand-over: the level with its start menu, drawn ahead before it came
        var (level, err) = GameShot(3.5);
        Assert.Contains("Renderer: 'Scenes/Level1' drawn ahead, off-screen", err);
        Assert.True(level.Count(20, 90, 520, 140, p => p.R > 220 && p.G > 180 && p.B < 110) > 3000, "the title");
        Assert.True(level.Count(40, 855, 210, 910, p => Near(p, 0x2E, 0xC4, 0xB6, 12)) > 4000, "the settings button");
        Assert.True(level.Count(330, 855, 500, 910, p => Near(p, 0x3A, 0x86, 0xFF, 12)) > 4000, "the credits button");
        Assert.Equal(0, level.Count(0, 0, level.Width, level.Height, p => p.A < 255));
    }

    /// <summary>A level of the game started by name, on a fresh data folder or with the counter at <paramref name="counter"/>.</summary>
    private Png LevelShot(string scene, int? counter)
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir, $"data-{scene}-{counter}")).FullName;
        if (counter is { } n) File.WriteAllText(Path.Combine(data, "prefs.json"), $"{{\"version\":1,\"int\":{{\"LevelIndex\":{n}}},\"float\":{{}},\"string\":{{}}}}");
        var file = Path.Combine(data, scene + ".png");
        var (code, _, err) = GameProcess.Run(_display.Name, "--scene", scene, "--screenshot", file, "--at", "3", "--width", "540", "--height", "960", "--data-dir", data);
        Assert.True(code == 0, $"exit {code}: {err}");
        return Png.Load(file);
    }

    private static int Differing(Png a, Png b) =>
        a.Count(0, 0, a.Width, a.Height, _ => true) - Enumerable.Range(0, a.Height).Sum(y => Enumerable.Range(0, a.Width).Count(x => a[x, y] == b[x, y]));

    [Fact]
    public void ASceneNamedOnTheCommandLineIsTheSceneShownWhateverTheStoredCounterSelects()
    {
        var fresh = LevelShot("Level3", counter: null);
        var reached = LevelShot("Level3", counter: 3);
        var first = LevelShot("Level1", counter: null);
        var counterElsewhere = LevelShot("Level1", counter: 3);

        Assert.Equal(0, Differing(fresh, reached));
        Assert.Equal(0, Differing(first, counterElsewhere));
        Assert.True(Differing(fresh, first) > 20_000, $"Level3 and Level1 differ in {Differing(fresh, first)} pixels");
    }

    [Fact]
    public void ALevelStartedByNameIsDrawnBeforeTheWindowShowsItAndItsFirstFrameIsOneFrameLong()
    {
        var data = Path.Combine(_dir, "data-direct");
        var recording = Path.Combine(_dir, "direct.input");
        var (code, _, err) = GameProcess.Run(_display.Name, "--scene", "Level1", "--seconds", "1", "--record", recording,
            "--width", "540", "--height", "960", "--data-dir", data);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.Contains("Window: 'Scenes/Level1' drawn ahead in", err);
        Assert.Contains("before the first frame", err);
        // the game's clock starts with the first frame: the start-up before it (the level's load, the window
        // opening, the drawing ahead) is not simulated as the first frame's time
        var lengths = File.ReadLines(recording).Where(l => l.Contains(" frame ", StringComparison.Ordinal))
            .Select(l => double.Parse(l.Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.True(lengths.Count > 20, $"{lengths.Count} frames recorded");
        Assert.InRange(lengths[0], 1.0 / 60, 0.05);
    }

    [Fact]
    public void TheMenuGalleryDrawsTheMainMenuThenThePauseMenu()
    {
        var main = SampleShot("MenuGallery", 1);
        // the yellow title across the top, the teal settings and blue credits buttons at the bottom corners
        Assert.True(main.Count(20, 90, 520, 140, p => p.R > 220 && p.G > 180 && p.B < 110) > 3000, "the title");
        Assert.True(main.Count(40, 855, 210, 910, p => Near(p, 0x2E, 0xC4, 0xB6, 12)) > 4000, "the settings button");
        Assert.True(main.Count(330, 855, 500, 910, p => Near(p, 0x3A, 0x86, 0xFF, 12)) > 4000, "the credits button");

        var pause = SampleShot("MenuGallery", 5);
        // the navy panel in the middle with the green resume button; the scene around it dimmed
        Assert.True(pause.Count(150, 370, 390, 420, p => Near(p, 0x4C, 0xC2, 0x6A, 12)) > 6000, "the resume button");
        Assert.True(pause.Count(70, 400, 110, 600, p => Near(p, 0x1D, 0x2B, 0x4A, 8)) > 5000, "the panel");
        // behind the menus runs the first level (the in-game menu's label loads it): its belt is dark, so dimmed by a third
        Assert.True(Luma(pause[505, 450]) < Luma(main[505, 450]) * 0.75, $"the scene {main[505, 450]} dimmed, got {pause[505, 450]}");
        // translucent panels blend into the view: the picture stays opaque everywhere
        Assert.Equal(0, pause.Count(0, 0, pause.Width, pause.Height, p => p.A < 255));
    }

    [Fact]
    public void ADisplayWithoutOpenGlGetsOneLineAndExitOneNotACrash()
    {
        using var noGl = XDisplay.Own("-extension", "GLX");
        var (code, _, err) = GameProcess.Run(noGl.Name, "--content", TestContent, "--scene", "Pixels", "--frames", "5", "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(1, code); // raylib itself would take the process down with a segmentation fault (139)
        Assert.Equal($"cannot open a window: display '{noGl.Name}' has no OpenGL (GLX extension missing); run with --headless", err.Trim());
    }

    [Fact]
    public void WithoutADisplayTheGameSaysSoAndExitsWithOne()
    {
        var (code, _, err) = GameProcess.Run(null, "--content", TestContent, "--scene", "Pixels", "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(1, code);
        Assert.Equal("no display: run with --headless or set DISPLAY", err.Trim());
    }
}
