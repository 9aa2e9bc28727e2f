using System.Globalization;
using System.Text;
using Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;
using Tarmac;

namespace Luggage.Tests;

/// <summary>The whole game from its first scene under a long run of seeded random touches, drags, keys and stick.</summary>
public class RandomInputRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("luggage-random-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Script(int seed, double seconds)
    {
        var rng = new Random(seed);
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        var down = new HashSet<Key>();
        var text = new StringBuilder();
        string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        string Spot() => $"{F(rng.NextDouble() * 560 - 10)} {F(rng.NextDouble() * 980 - 10)}"; // a little off the view too
        for (var t = 0.5; t < seconds; t += rng.NextDouble() * 1.5)
        {
            switch (rng.Next(6))
            {
                case 0: text.Append($"{F(t)} tap {Spot()}\n"); break;
                case 1:
                    // a drag of a few steps: the floating joystick
                    text.Append($"{F(t)} press {Spot()}\n");
                    for (var i = 1; i <= 4; i++) text.Append($"{F(t + i * 0.1)} move {Spot()}\n");
                    text.Append($"{F(t + 0.5)} release\n");
                    t += 0.5;
                    break;
                case 2:
                    var k = keys[rng.Next(keys.Length)];
                    text.Append($"{F(t)} {(down.Add(k) ? "keydown" : "keyup")} {k}\n");
                    if (!down.Contains(k)) break;
                    if (rng.Next(2) == 0) { text.Append($"{F(t + 0.3)} keyup {k}\n"); down.Remove(k); }
                    break;
                case 3: text.Append($"{F(t)} stick {F(rng.NextDouble() * 2 - 1)} {F(rng.NextDouble() * 2 - 1)}\n"); break;
                case 4: text.Append($"{F(t)} stick 0 0\n"); break;
                default: text.Append($"{F(t)} tap 270 {F(rng.NextDouble() * 960)}\n"); break; // down the middle: the menus' buttons
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// Random input quits the game now and then (the back key, the pause menu's quit): the player starts it again on
    /// the same data folder with more random input, until the frames add up.
    /// </summary>
    [Fact]
    public void AHundredThousandFramesOfRandomInputRaiseNoExceptionAndNoErrorLine()
    {
        const int Frames = 100_000;
        var left = Frames;
        var ends = 0;
        for (var run = 0; left > 0; run++)
        {
            Assert.True(run < 20, $"{run} runs and still {left} frames to go");
            var script = Path.Combine(_dir, $"random{run}.input");
            File.WriteAllText(script, Script(20261223 + run, left / 60.0));
            var stderr = new StringWriter();
            MainLevelState.mainLevel = false;

            var code = Host.Run(["--headless", "--frames", $"{left}", "--seed", $"{8 + run}", "--input", script, "--data-dir", Path.Combine(_dir, "data")], stderr);

            var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(code == 0, string.Join('\n', lines.TakeLast(5)));
            Assert.DoesNotContain(lines, l => l.StartsWith("[ERROR]") || l.StartsWith("error:"));
            var stopped = Assert.Single(lines, l => l.StartsWith("[INFO] Stopped after ", StringComparison.Ordinal));
            var ran = int.Parse(stopped.Split(' ')[3], CultureInfo.InvariantCulture);
            Assert.InRange(ran, 1, left);
            left -= ran;
            ends += lines.Count(l => l.Contains("OnLevelCompleted"));
        }
        // it played: levels were started and ended, not one menu for the whole run
        Assert.True(ends >= 3, $"{ends} level ends");
    }
}
