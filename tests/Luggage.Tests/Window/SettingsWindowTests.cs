using System.Diagnostics;
using System.Text.Json;

namespace Luggage.Tests.Window;

/// <summary>
/// The game in a real window driven by real pointer events (xdotool on the X display): the settings screen opens
/// from the main menu's button and its music slider, dragged, sets the volume that the next run starts with.
/// </summary>
[Collection(RunsAlone.Name)]
public class SettingsWindowTests : IClassFixture<XDisplay>, IDisposable
{
    private readonly XDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("luggage-settings-window-").FullName;

    public SettingsWindowTests(XDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string DataDir => Path.Combine(_dir, "data");

    private string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display.Name;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return output;
    }

    /// <summary>The game window's id and where it sits on the screen, once it has appeared.</summary>
    private (string Id, int X, int Y) FindWindow()
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(30))
        {
            var id = Xdo("search", "--name", "^Luggage Rush$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (id is not null)
            {
                var geometry = Xdo("getwindowgeometry", "--shell", id).Split('\n').Select(l => l.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1]);
                if (geometry.TryGetValue("X", out var x) && geometry.TryGetValue("Y", out var y)) return (id, int.Parse(x), int.Parse(y));
            }
            Thread.Sleep(200);
        }
        throw new TimeoutException("the game window did not appear");
    }

    /// <summary>Moves the pointer to a point of the 540x960 window, lets a frame see it there, then presses and releases.</summary>
    private void Click((string Id, int X, int Y) w, int x, int y)
    {
        Xdo("mousemove", $"{w.X + x}", $"{w.Y + y}");
        Thread.Sleep(400);
        Xdo("mousedown", "1");
        Thread.Sleep(250);
        Xdo("mouseup", "1");
        Thread.Sleep(1000);
    }

    private void Drag((string Id, int X, int Y) w, int fromX, int toX, int y)
    {
        Xdo("mousemove", $"{w.X + fromX}", $"{w.Y + y}");
        Thread.Sleep(400);
        Xdo("mousedown", "1");
        Thread.Sleep(250);
        for (var i = 1; i <= 6; i++)
        {
            Xdo("mousemove", $"{w.X + fromX + (toX - fromX) * i / 6}", $"{w.Y + y}");
            Thread.Sleep(120);
        }
        // frames see the pointer held at the end before it lets go
        Thread.Sleep(400);
        Xdo("mouseup", "1");
        Thread.Sleep(600);
    }

    private bool LevelOneStarted()
    {
        var file = Path.Combine(DataDir, "analytics", "engine.jsonl");
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd().Contains("\"Level1\"", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    private Dictionary<string, float> SavedFloats()
    {
        var file = Path.Combine(DataDir, "prefs.json");
        if (!File.Exists(file)) return new();
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("float").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetSingle());
    }

    [Fact]
    public void TheSettingsButtonOpensTheScreenAndDraggingTheMusicSliderSetsAndKeepsTheMusicVolume()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.GameDll, "--width", "540", "--height", "960", "--seconds", "90", "--seed", "4", "--data-dir", DataDir }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display.Name;
        var output = new System.Text.StringBuilder();
        using var game = new Process { StartInfo = psi };
        game.OutputDataReceived += (_, e) =>
        {
            lock (output) output.AppendLine(e.Data);
        };
        game.ErrorDataReceived += (_, e) =>
        {
            lock (output) output.AppendLine(e.Data);
        };
        game.Start();
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        string Output()
        {
            lock (output) return output.ToString();
        }

        try
        {
            FindWindow();
            // after the splash, the main menu is up once the first level has started (the engine's own record)
            var sw = Stopwatch.StartNew();
            while (!LevelOneStarted() && sw.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(100);
            Assert.True(LevelOneStarted(), Output());
            Thread.Sleep(2000);
            var w = FindWindow();

            // SETTINGS (bottom left), then the music slider's handle at 0.7 of its track dragged to its left end
            Click(w, 125, 882);
            Drag(w, 396, 200, 455);
            Assert.True(SavedFloats().Count == 0, "the volume is saved when the screen closes, not before");
            Click(w, 270, 720);

            sw.Restart();
            while (!SavedFloats().ContainsKey("MusicVolume") && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(200);
            var saved = SavedFloats();
            Assert.True(saved.TryGetValue("MusicVolume", out var music), $"no music volume saved; prefs: {string.Join(", ", saved)}; exited: {game.HasExited}; game: {Output()}");
            Assert.Equal(0f, music);
            Assert.False(saved.ContainsKey("MasterVolume"), "the master slider was not touched");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit(10000);
        }
        Assert.DoesNotContain("[ERROR]", Output());
    }
}
