using System.Diagnostics;

namespace Luggage.Tests.Window;

/// <summary>
/// The real executable in a window driven by real X input (xdotool: synthetic clicks whose press and release
/// arrive together, key taps, wheel turns), checked on the pixels of the screen (xwd): settings by a click and back by
/// Escape, the level started with Enter, paused with Escape, left by a click on quit; the level map and the quit question.
/// </summary>
[Collection(RunsAlone.Name)]
public class RealInputWindowTests : IClassFixture<XDisplay>, IDisposable
{
    private const int Width = 540, Height = 960;
    private readonly XDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("luggage-input-window-").FullName;

    public RealInputWindowTests(XDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b, int tol = 12) =>
        Math.Abs(p.R - r) <= tol && Math.Abs(p.G - g) <= tol && Math.Abs(p.B - b) <= tol;

    private static int Yellow(Png p, int x0, int y0, int x1, int y1) => p.Count(x0, y0, x1, y1, c => c.R > 220 && c.G > 180 && c.B < 110);

    // what each screen shows (game-view pixels)
    // (the credits button: the settings button under the pointer after its click shows its hover tint)
    private static bool MainMenu(Png p) => Yellow(p, 20, 90, 520, 140) > 3000 && p.Count(330, 855, 500, 910, c => Near(c, 0x3A, 0x86, 0xFF)) > 4000;
    private static bool Settings(Png p) => Yellow(p, 20, 90, 520, 140) < 500 && p.Count(240, 305, 400, 325, c => Near(c, 0x2E, 0xC4, 0xB6)) > 1500;
    private static bool Playing(Png p) => Yellow(p, 465, 20, 515, 70) > 800 && Yellow(p, 20, 90, 520, 140) < 500;
    private static bool Paused(Png p) => p.Count(150, 370, 390, 420, c => Near(c, 0x4C, 0xC2, 0x6A)) > 6000;

    [Fact]
    public async Task ClicksAndKeysFromTheXServerDriveTheMenusAndTheLevel()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.GameDll, "--data-dir", Path.Combine(_dir, "data"), "--width", $"{Width}", "--height", $"{Height}", "--frames", "20000" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display.Name;
        using var game = Process.Start(psi)!;
        var stderr = game.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        var stdout = game.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        try
        {
            var window = Until(() => Xdotool("search", "--name", "^Luggage Rush$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(), 30)
                ?? throw new TimeoutException("no game window");
            _window = window;
            Assert.True(UntilScreen(MainMenu, 30), "the main menu never showed");

            // a click on SETTINGS whose press and release reach the game together
            MoveTo(125, 882);
            Thread.Sleep(200);
            Xdotool("click", "1");
            Assert.True(UntilScreen(Settings, 10), "the click did not open the settings");

            Xdotool("key", "Escape");
            Assert.True(UntilScreen(MainMenu, 10), "Escape did not return to the main menu");

            Xdotool("key", "Return");
            Assert.True(UntilScreen(Playing, 10), "Enter did not start the level");

            Xdotool("key", "Escape");
            Assert.True(UntilScreen(Paused, 10), "Escape did not pause");

            // QUIT on the pause menu
            MoveTo(270, 670);
            Thread.Sleep(200);
            Xdotool("click", "1");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the quit button did not end the game");
            Assert.Equal(0, game.ExitCode);
            Assert.DoesNotContain("[ERROR]", await stderr);
            await stdout;
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    // the level map and the quit question (game-view pixels)
    private static bool Map(Png p) => Yellow(p, 160, 30, 380, 90) > 2000 && p.Count(20, 900, 120, 950, c => c.B > c.R && c.R < 40) > 3000;
    private static int FirstTileYellow(Png p) => Yellow(p, 40, 145, 175, 295);
    private static bool QuitQuestion(Png p) =>
        p.Count(300, 515, 430, 575, c => Near(c, 0xC4, 0x3C, 0x3C, 20)) > 3000 && Yellow(p, 110, 515, 240, 575) > 3000;

    /// <summary>
    /// Twenty levels (a content copy with a longer build list): LEVELS opens the map, the wheel scrolls it away from
    /// the first level and back, a click on the first level plays it under the main menu; Escape asks whether to
    /// quit, NO returns, and Escape twice ends the game.
    /// </summary>
    [Fact]
    public async Task TheLevelMapAndTheQuitQuestionByTheMouseWheelAndKeys()
    {
        var content = Paths.TestContent.WithLevels(_dir, 20);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.GameDll, "--data-dir", Path.Combine(_dir, "data"), "--content", content, "--width", $"{Width}", "--height", $"{Height}", "--frames", "20000" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display.Name;
        using var game = Process.Start(psi)!;
        var stderr = game.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        var stdout = game.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        try
        {
            _window = Until(() => Xdotool("search", "--name", "^Luggage Rush$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(), 30)
                ?? throw new TimeoutException("no game window");
            Assert.True(UntilScreen(MainMenu, 30), "the main menu never showed");

            MoveTo(270, 810);
            Thread.Sleep(200);
            Xdotool("click", "1");
            Assert.True(UntilScreen(p => Map(p) && FirstTileYellow(p) > 8000, 10), "LEVELS did not open the map on the first level");

            // the wheel over the list: down three notches, the first row leaves; up again, it is back
            MoveTo(270, 600);
            for (var i = 0; i < 3; i++) Xdotool("click", "5");
            Assert.True(UntilScreen(p => Map(p) && FirstTileYellow(p) < 2000, 10), "the wheel did not scroll the map");
            for (var i = 0; i < 6; i++) Xdotool("click", "4");
            Assert.True(UntilScreen(p => Map(p) && FirstTileYellow(p) > 8000, 10), "the wheel did not scroll the map back");

            MoveTo(108, 230);
            Thread.Sleep(200);
            Xdotool("click", "1");
            Assert.True(UntilScreen(MainMenu, 10), "picking the first level did not return to the main menu");

            Xdotool("key", "Escape");
            Assert.True(UntilScreen(QuitQuestion, 10), "Escape did not ask whether to quit");
            MoveTo(175, 545);
            Thread.Sleep(200);
            Xdotool("click", "1");
            Assert.True(UntilScreen(MainMenu, 10), "NO did not return to the main menu");
            Assert.False(game.HasExited);

            Xdotool("key", "Escape");
            Assert.True(UntilScreen(QuitQuestion, 10), "Escape did not ask again");
            Xdotool("key", "Escape");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "Escape twice did not end the game");
            Assert.Equal(0, game.ExitCode);
            Assert.DoesNotContain("[ERROR]", await stderr);
            await stdout;
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    private byte[] LastDump { get; set; } = [];

    /// <summary>Waits for the screen to show what <paramref name="shows"/> looks for; the last screen is kept in the temp folder when it does not.</summary>
    private bool UntilScreen(Func<Png, bool> shows, double seconds)
    {
        if (Until(() => shows(Screen()) ? "yes" : null, seconds) is not null) return true;
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "luggage-input-window-failed.xwd"), LastDump);
        return false;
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

    private string _window = "";

    /// <summary>Where the game window sits on the screen now (the game places it itself once it is open).</summary>
    private (int X, int Y) Origin()
    {
        var lines = Xdotool("getwindowgeometry", "--shell", _window).Split('\n');
        int Value(string key) => int.Parse(lines.First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..]);
        return (Value("X"), Value("Y"));
    }

    /// <summary>The pointer to a point of the game view.</summary>
    private void MoveTo(int x, int y)
    {
        var (ox, oy) = Origin();
        Xdotool("mousemove", $"{ox + x}", $"{oy + y}");
    }

    /// <summary>The game view: the window's <see cref="Width"/> x <see cref="Height"/> pixels on the screen.</summary>
    private Png Screen()
    {
        var (ox, oy) = Origin();
        var psi = new ProcessStartInfo("xwd", ["-root", "-silent"]) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = _display.Name;
        using var p = Process.Start(psi)!;
        using var dump = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(dump);
        p.WaitForExit();
        LastDump = dump.ToArray();
        return Png.FromXwd(LastDump, ox, oy, Width, Height);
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
