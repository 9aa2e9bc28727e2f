namespace Luggage.Tests;

/// <summary>The executable's entry, headless: exit codes and what it leaves in the data folder.</summary>
public class HostRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("luggage-host-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string DataDir => Path.Combine(_dir, "data");

    private (int Code, string[] Stderr) Run(params string[] args)
    {
        var stderr = new StringWriter();
        var code = Host.Run(args, stderr);
        return (code, stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray());
    }

    [Fact]
    public void TheSandboxRunsHeadlessAndLeavesItsLinesInTheGameLog()
    {
        var (code, _) = Run("--headless", "--scene", "Sandbox", "--frames", "120", "--seed", "7", "--data-dir", DataDir);

        Assert.Equal(0, code);
        var log = File.ReadAllLines(Path.Combine(DataDir, "logs", "game.log"));
        string[] inOrder =
        [
            "[INFO] Luggage Rush starting (seed 7, data folder " + Path.GetFullPath(DataDir) + ")",
            "[INFO] Sandbox: sequence started",
            "[INFO] Sandbox: spawned 'Crate 1'",
            "[INFO] Sandbox: 'Crate 1' is on the belt",
            "[INFO] Sandbox: tick 1",
            "[INFO] Sandbox: spawned 'Crate 3'",
            "[INFO] Sandbox: pulse done at scale 1.50",
            "[INFO] Sandbox: tick 3",
            "[INFO] Sandbox: sequence finished",
            "[INFO] Stopped after 120 frames, 2 s.",
        ];
        var at = inOrder.Select(l => Array.IndexOf(log, l)).ToArray();
        Assert.True(at.All(i => i >= 0) && at.SequenceEqual(at.Order()), string.Join('\n', log));
        Assert.Equal(3, log.Count(l => l.StartsWith("[INFO] Sandbox: tick")));
        Assert.DoesNotContain(log, l => l.StartsWith("[ERROR]") || l.StartsWith("[WARN]"));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seed", "1.5")]
    [InlineData("--frames", "5", "--seconds", "2")]
    [InlineData("--data-dir", "--headless")]
    public void ABadOptionPrintsOneLineAndExitsTwo(params string[] args)
    {
        var (code, stderr) = Run([.. args, "--headless"]);
        Assert.Equal(2, code);
        var line = Assert.Single(stderr);
        Assert.StartsWith("error: ", line);
        Assert.False(Directory.Exists(DataDir));
    }

    public static TheoryData<string, string, string> BrokenContent => new()
    {
        { "build", "{ \"scenes\": [ ", "build.json: not valid JSON" },
        { "build", "{ \"scenes\": [ \"Scenes/Nope\" ] }", "build.json: scene 'Scenes/Nope' not found." },
        { "Scenes/First", "{ \"objects\": [ { \"name\": \"Spinner\", \"components\": [ { \"type\": \"Spinner\", \"degreesPerSecond\": \"fast\" } ] } ] }",
            "Scenes/First.json: Spinner: Spinner.degreesPerSecond: expected a number, got string." },
        { "Scenes/First", "{ \"objects\": [ { \"name\": \"X\", \"components\": [ { \"type\": \"System.IO.File\" } ] } ] }",
            "Scenes/First.json: X: type: unknown type 'System.IO.File'" },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void ABrokenContentFolderExitsOneWithOneLineSayingWhy(string file, string text, string reason)
    {
        var content = Path.Combine(_dir, "Content");
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        File.WriteAllText(Path.Combine(content, "build.json"), "{ \"scenes\": [ \"Scenes/First\" ] }");
        File.WriteAllText(Path.Combine(content, "Scenes", "First.json"), "{ \"objects\": [] }");
        File.WriteAllText(Path.Combine(content, file + ".json"), text);

        var (code, stderr) = Run("--headless", "--frames", "5", "--content", content, "--data-dir", DataDir);

        Assert.Equal(1, code);
        var line = Assert.Single(stderr, l => l.Contains(reason));
        Assert.Equal(line, stderr[^1]);
        Assert.StartsWith("error: ", line);
        Assert.Contains(File.ReadAllLines(Path.Combine(DataDir, "logs", "game.log")), l => l.StartsWith("[ERROR] ") && l.Contains(reason));
    }

    [Fact]
    public void AMissingContentFolderOrSceneExitsOne()
    {
        var (code, stderr) = Run("--headless", "--content", Path.Combine(_dir, "Nowhere"), "--data-dir", DataDir);
        Assert.Equal(1, code);
        Assert.Contains("Nowhere", Assert.Single(stderr));

        (code, stderr) = Run("--headless", "--scene", "Nope", "--data-dir", DataDir);
        Assert.Equal(1, code);
        Assert.Equal("error: --scene: no scene 'Nope' in the build list or Content/Scenes.", stderr[^1]);
        Assert.Single(stderr, l => l.Contains("'Nope'"));
    }
}
