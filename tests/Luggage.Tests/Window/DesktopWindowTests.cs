/*
 * Checks the game's window from outside the process, and the icon's pixel data directly. The icon
 * test reads sample points from the generated bytes; the window test starts the game on the
 * fixture's X display, polls with xdotool and xprop until the icon property appears, then compares
 * it with those same bytes. The last test runs a copy of the build without the raylib library and
 * checks exit code, output and log. Whatever the tests write goes under one temporary folder,
 * deleted on disposal.
 */
using System.Diagnostics;
using Tarmac.Raylib;

namespace Luggage.Tests.Window;

/// <summary>The window as the desktop sees it: the icon it carries, and a start without raylib's library.</summary>
[Collection(RunsAlone.Name)]
public class DesktopWindowTests : IClassFixture<XDisplay>, IDisposable
{
    private readonly XDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("luggage-desktop-").FullName;

    public DesktopWindowTests(XDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string TestContent => Path.Combine(RepoPaths.Root, "tests", "Luggage.Tests", "WindowContent");

    /// <summary>
    /// Runs an X tool on the fixture's display and returns its standard output. The exit code is
    /// not looked at, so a search that finds nothing just gives text without a match and the caller
    /// tries again.
    /// </summary>
    private string X(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = _display.Name;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    [Fact]
    public void TheIconIsASuitcaseOnAClearGround()
    {
        // Four bytes per pixel in R, G, B, A order, row by row: point (32, 8) starts at byte (8 *
        // 64 + 32) * 4 = 2176.
        var px = WindowIcon.Pixels();
        (byte R, byte G, byte B, byte A) At(int x, int y) => (px[(y * 64 + x) * 4], px[(y * 64 + x) * 4 + 1], px[(y * 64 + x) * 4 + 2], px[(y * 64 + x) * 4 + 3]);

        Assert.All(new[] { (0, 0), (63, 0), (0, 63), (63, 63), (10, 8), (32, 14) }, p => Assert.Equal(0, At(p.Item1, p.Item2).A)); // corners, beside the handle, inside it
        var handle = At(32, 8);
        Assert.True(handle.A == 255 && handle.R < 80 && handle.B > handle.R, $"the handle's bar {handle}");
        var body = At(32, 40);
        Assert.True(body.A == 255 && body.R > 200 && body.G is > 100 and < 160 && body.B < 80, $"the orange case {body}");
        var strap = At(19, 40);
        Assert.True(strap.A == 255 && strap.R < body.R - 50, $"a strap, darker than the case {strap}");
        // the picture is the same drawn at 16 pixels: the case fills its middle
        var small = WindowIcon.Pixels(16);
        // Alpha of point (8, 10) in the 16-pixel picture, byte 675; index 3 below is the alpha of
        // the top left corner.
        Assert.Equal(255, small[(10 * 16 + 8) * 4 + 3]);
        Assert.Equal(0, small[3]);
    }

    [Fact]
    public async Task TheGameWindowCarriesTheIcon()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.GameDll, "--content", TestContent, "--scene", "Pixels", "--seconds", "60", "--mute", "--data-dir", Path.Combine(_dir, "data") })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display.Name;
        using var game = Process.Start(psi)!;
        // Reading starts at once, so a full pipe cannot stall the game and the text is there for
        // the failure message.
        var stderr = game.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        try
        {
            var sw = Stopwatch.StartNew();
            string? icon = null;
            while (icon is null && !game.HasExited && sw.Elapsed < TimeSpan.FromSeconds(30))
            {
                var window = X("xdotool", "search", "--pid", $"{game.Id}", "--name", "^Luggage Rush$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                // The window can be found before its icon is set; xprop's answer then lacks this
                // prefix and the loop goes round again.
                if (window is not null && X("xprop", "-id", window, "-notype", "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON") is var said && said.StartsWith("_NET_WM_ICON = ", StringComparison.Ordinal))
                    icon = said;
                else Thread.Sleep(200);
            }
            Assert.True(icon is not null, game.HasExited ? $"the game ended: {await stderr}" : "no window with an icon");

            // width, height, then one ARGB number per pixel
            var numbers = icon["_NET_WM_ICON = ".Length..].Split(',').Select(n => uint.Parse(n.Trim())).ToArray();
            var px = WindowIcon.Pixels();
            // Moves alpha to the top byte: R 255, G 128, B 0, A 255 becomes 0xFFFF8000.
            var expected = Enumerable.Range(0, 64 * 64).Select(i => (uint)px[i * 4 + 3] << 24 | (uint)px[i * 4] << 16 | (uint)px[i * 4 + 1] << 8 | px[i * 4 + 2]);
            // Compares the whole property, 2 + 4096 numbers, so a second icon size would fail too.
            Assert.Equal([64u, 64u, .. expected], numbers);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            // The game must be gone before Dispose deletes the folder holding its data.
            game.WaitForExit();
        }
    }

    [Fact]
    public async Task WithoutRaylibsLibraryAWindowStartIsOneLineAndExitOne()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the game's copy without libraylib.so is made for Linux");
        var game = Path.Combine(_dir, "game");
        var built = Path.GetDirectoryName(GameProcess.GameDll)!;
        foreach (var f in Directory.EnumerateFiles(built, "*", SearchOption.AllDirectories))
        {
            if (Path.GetFileName(f).StartsWith("libraylib", StringComparison.Ordinal)) continue;
            // The relative path keeps subfolders, so the copy has the build's layout.
            var to = Path.Combine(game, Path.GetRelativePath(built, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var data = Path.Combine(_dir, "data");

        var psi = new ProcessStartInfo("dotnet", [Path.Combine(game, "Luggage.dll"), "--content", TestContent, "--scene", "Pixels", "--frames", "5", "--data-dir", data])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["DISPLAY"] = _display.Name;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        var stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(1)));

        const string line = "cannot open a window: raylib's library (libraylib.so) is missing or does not load; run with --headless";
        // Compares complete outputs: an extra line on either stream, such as a stack trace, fails.
        Assert.Equal((1, "", line), (p.ExitCode, stdout, (await stderr).Trim()));
        Assert.Equal("[ERROR] " + line, GameLogFile.Lines(data)[^1]);
    }
}
