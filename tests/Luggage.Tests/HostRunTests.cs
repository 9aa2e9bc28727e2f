/*
 * Drives the game's entry point inside the test process, mostly through Host.Run with a
 * StringWriter as standard error, and judges a run by its exit code, its error lines and its
 * logs/game.log. Run collects the code and the lines; GameLogFile reads the log back without its
 * time stamps. The codes checked are 0 for a finished run, 1 for content, scene or input script
 * that can't be used, and 2 for a bad option. One test builds the Host itself, because it has to
 * change a file between start and run. The tests share only a temporary folder, which is deleted
 * in Dispose.
 */
namespace Luggage.Tests;

/// <summary>The executable's entry, headless: exit codes and what it leaves in the data folder.</summary>
public class HostRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each theory row gets its own
    /// empty folder and no log or preferences file carries over from another case.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("luggage-host-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Only a path: nothing here creates the folder. A test that needs a file in it before the run
    /// has to create it first, as the preferences test does.
    /// </summary>
    private string DataDir => Path.Combine(_dir, "data");

    /// <summary>
    /// Runs the host to its end on the calling thread and returns the exit code with the lines of
    /// standard error. Both line endings give the same result: "a\r\nb\r\n" is split at '\n', the
    /// empty tail dropped and the '\r' trimmed, which leaves "a" and "b". A test can therefore
    /// compare whole lines on any platform.
    /// </summary>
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
        var log = GameLogFile.Lines(DataDir);
        // Whole lines, in the order they must appear; other lines may stand between them. The last
        // one ties frames to time: 120 frames at 60 a second are 2 s.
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
        // The index of each expected line's first exact match in the log, or -1 when it is
        // missing.
        var at = inOrder.Select(l => Array.IndexOf(log, l)).ToArray();
        // Both halves are needed: indexes such as -1, 0, 3 are in ascending order although the
        // first line is missing. On failure the whole log is the message.
        Assert.True(at.All(i => i >= 0) && at.SequenceEqual(at.Order()), string.Join('\n', log));
        // The list above names ticks 1 and 3 only; this count makes sure that there are three and
        // that the ticker stops after them.
        Assert.Equal(3, log.Count(l => l.StartsWith("[INFO] Sandbox: tick")));
        Assert.DoesNotContain(log, l => l.StartsWith("[ERROR]") || l.StartsWith("[WARN]"));
    }

    /// <summary>
    /// Covers an unknown option, a missing value, values out of range or of the wrong kind, two
    /// options that exclude each other, and an option's name standing where a value belongs.
    /// </summary>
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
        // The extra option goes last, so the row with "--frames" alone becomes "--frames
        // --headless": the missing value is followed by another option, which must not be taken as
        // a number.
        var (code, stderr) = Run([.. args, "--headless"]);
        Assert.Equal(2, code);
        var line = Assert.Single(stderr);
        Assert.StartsWith("error: ", line);
        Assert.False(Directory.Exists(DataDir));
    }

    /// <summary>
    /// Each row is a content file (path without ".json"), the text that replaces it, and a part of
    /// the error line it must cause. The reason is matched as a substring, so a row can leave out
    /// the end of the message, as the first does with the JSON parser's own details.
    /// </summary>
    public static TheoryData<string, string, string> BrokenContent => new()
    {
        { "build", "{ \"scenes\": [ ", "build.json: not valid JSON" },
        { "build", "{ \"scenes\": [ \"Scenes/Nope\" ] }", "build.json: scene 'Scenes/Nope' not found." },
        { "Scenes/First", "{ \"objects\": [ { \"name\": \"Spinner\", \"components\": [ { \"type\": \"Spinner\", \"degreesPerSecond\": \"fast\" } ] } ] }",
            "Scenes/First.json: Spinner: Spinner.degreesPerSecond: expected a number, got string." },
        { "Scenes/First", "{ \"objects\": [ { \"name\": \"X\", \"components\": [ { \"type\": \"System.IO.File\" } ] } ] }",
            "Scenes/First.json: X: type: unknown type 'System.IO.File'" },
        { "build", "null", "build.json: needs \"scenes\": an array of scene paths." },
        { "build", "[]", "build.json: needs \"scenes\": an array of scene paths." },
        { "Scenes/First", "{ \"objects\": [ { \"name\": 5 } ] }", "Scenes/First.json: (unnamed): \"name\" is a text, got number." },
        { "Scenes/First", "{ \"objects\": [ { \"template\": \"Templates/Nope\", \"name\": 5 } ] }", "Scenes/First.json: (template): \"name\" is a text, got number." },
        { "Scenes/First", "{ \"objects\": 7 }", "Scenes/First.json: a scene is an object with \"objects\": [...] or a \"base\" scene." },
        // a broken scene the first one never loads is found before the first frame
        { "Scenes/Second", "{ \"objects\": [ { \"name\": \"Spinner\", \"components\": [ { \"type\": \"Spinner\", \"degreesPerSecond\": [] } ] } ] }",
            "Scenes/Second.json: Spinner: Spinner.degreesPerSecond: expected a number, got array." },
        // limits, checked before memory is spent, and long values cut in the line
        { "Scenes/Second", "{ \"objects\": [ { \"name\": \"T\", \"components\": [ { \"type\": \"Ticker\", \"interval\": 0.001 } ] } ] }",
            "Scenes/Second.json: T: Ticker.interval: a repeat interval of 0.001 s is shorter than one fixed step (0.02 s)." },
        { "Scenes/Second", "{ \"objects\": [ { \"name\": \"T\", \"components\": [ { \"type\": \"Ticker\", \"interval\": 1e-30 } ] } ] }",
            "Scenes/Second.json: T: Ticker.interval: a repeat interval of 1E-30 s is shorter than one fixed step (0.02 s)." },
        { "Scenes/Second", "{ \"objects\": [ { \"name\": \"S\", \"components\": [ { \"type\": \"Spinner\", \"degreesPerSecond\": 1e30 } ] } ] }",
            "Scenes/Second.json: S: Spinner.degreesPerSecond: 1E+30 is out of range (at most 1e9 either way)." },
    };

    /// <summary>Files too big to name a test case by: what is measured is refused before memory is spent on it.</summary>
    [Theory]
    [InlineData("array", "Scenes/Second.json: C: ParticleSystem.colors: an array of 200000 elements; at most 10000.")]
    [InlineData("type", "Scenes/Second.json: X: type: unknown type 'QQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQQ... (100000 characters)'")]
    [InlineData("depth", "Scenes/Second.json: not valid JSON (")]
    [InlineData("size", "Scenes/Second.json: 5242897 bytes, more than the 4194304 a content file may have.")]
    public void AnOversizedFileIsRefusedWithACutLine(string what, string reason)
    {
        // Builds the text for each kind. "depth" nests 40 objects, each with an open "children"
        // array, inside the outer object and its array: 82 levels open at once. "size" is valid
        // JSON of 17 characters followed by 5 × 1024 × 1024 = 5242880 spaces, which gives the
        // 5242897 bytes in the expected line, above the limit of 4194304.
        var text = what switch
        {
            "array" => "{ \"objects\": [ { \"name\": \"C\", \"components\": [ { \"type\": \"ParticleSystem\", \"colors\": ["
                       + string.Join(",", Enumerable.Repeat("\"#FFFFFF\"", 200_000)) + "] } ] } ] }",
            "type" => "{ \"objects\": [ { \"name\": \"X\", \"components\": [ { \"type\": \"" + new string('Q', 100_000) + "\" } ] } ] }",
            "depth" => "{ \"objects\": [ " + string.Concat(Enumerable.Repeat("{ \"name\": \"Y\", \"children\": [ ", 40)) + string.Concat(Enumerable.Repeat("] }", 40)) + " ] }",
            _ => "{ \"objects\": [] }" + new string(' ', 5 * 1024 * 1024),
        };
        // Goes through the same steps and checks as the small broken files. The line's length
        // limit there is what shows that the 100000-character type name was cut.
        ABrokenContentFolderExitsOneWithOneLineSayingWhy("Scenes/Second", text, reason);
    }

    /// <summary>
    /// Writes a small valid content folder, breaks one file in it and expects the run to stop with
    /// exit code 1 before its first frame, with the reason on standard error and in the game log.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void ABrokenContentFolderExitsOneWithOneLineSayingWhy(string file, string text, string reason)
    {
        var content = Path.Combine(_dir, "Content");
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        File.WriteAllText(Path.Combine(content, "build.json"), "{ \"scenes\": [ \"Scenes/First\", \"Scenes/Second\" ] }");
        File.WriteAllText(Path.Combine(content, "Scenes", "First.json"), "{ \"objects\": [] }");
        File.WriteAllText(Path.Combine(content, "Scenes", "Second.json"), "{ \"objects\": [] }");
        // Must come after the three valid files, because it overwrites one of them. The other two
        // stay valid, so the reason can only come from the row's own text.
        File.WriteAllText(Path.Combine(content, file + ".json"), text);

        var (code, stderr) = Run("--headless", "--frames", "5", "--content", content, "--data-dir", DataDir);

        Assert.Equal(1, code);
        var line = Assert.Single(stderr, l => l.Contains(reason));
        // The reason stands on one line only, and that line is the last: nothing may follow it on
        // standard error.
        Assert.Equal(line, stderr[^1]);
        Assert.True(line.Length < 700, $"{line.Length} characters");
        Assert.DoesNotContain(stderr, l => l.Contains("Stopped after")); // not one frame ran
        Assert.StartsWith("error: ", line);
        // The same reason has to be in the log file, so the log must already be open when the
        // content is checked.
        Assert.Contains(GameLogFile.Lines(DataDir), l => l.StartsWith("[ERROR] ") && l.Contains(reason));
    }

    /// <summary>
    /// The start-up check passes here, and the scene is broken afterwards. The test needs the Host
    /// in hand for that, since Host.Run would give it no moment between start and run to change the
    /// file.
    /// </summary>
    [Fact]
    public void ASceneThatBreaksWhileTheGameRunsEndsTheRunWithItsLineInsteadOfAFrozenScreen()
    {
        // A full copy of the game's content, since the test overwrites one of its scenes and the
        // folder beside the test assembly is used by other tests.
        var content = Path.Combine(_dir, "Content");
        var game = Path.Combine(AppContext.BaseDirectory, "Content");
        foreach (var f in Directory.EnumerateFiles(game, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(game, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        using var host = Host.Create(HostOptions.Parse(["--headless", "--frames", "600", "--scene", "Sandbox", "--content", content, "--data-dir", DataDir]));
        host.Start();

        // changed on disk after the start-up check: the next load of it fails
        File.WriteAllText(Path.Combine(content, "Scenes", "Level2.json"), "{ \"objects\": [ { \"name\": 5 } ] }");
        // Ten good frames first, then the load of the broken scene is asked for. RunHeadless
        // continues from there and has to end by itself, which is why the frame count below is 11
        // or 12 and not 600.
        host.Engine.Step(10);
        host.Engine.Scenes.LoadScene(2);
        host.RunHeadless();

        Assert.Equal("Scene 'Scenes/Level2' failed to load: Scenes/Level2.json: (unnamed): \"name\" is a text, got number.", host.FailedLoad);
        Assert.False(host.Engine.IsRunning);
        Assert.InRange(host.Engine.Time.FrameCount, 11, 12); // it ended there, not 600 frames later
    }

    /// <summary>
    /// The number group of the file holds a text under "isRandom". That must not stop the game: the
    /// exit code stays 0, one warning names the key, and the broken file is kept under a new name.
    /// </summary>
    [Fact]
    public void ABrokenPreferencesFileIsSaidOnStandardErrorAndInTheGameLogAndKeptAside()
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, "prefs.json"), "{\"int\":{\"LevelIndex\":3,\"isRandom\":\"yes\"}}");

        var (code, stderr) = Run("--headless", "--frames", "5", "--data-dir", DataDir);

        Assert.Equal(0, code);
        var warning = Assert.Single(stderr, l => l.StartsWith("[WARN] Preferences file", StringComparison.Ordinal));
        Assert.Contains("'isRandom'", warning);
        // Compares whole lines: with its stamp taken off, the log's line is the same text as the
        // one on standard error.
        Assert.Contains(warning, GameLogFile.Lines(DataDir));
        Assert.Single(Directory.GetFiles(DataDir, "prefs.json.broken-*"));
    }

    /// <summary>
    /// The run is a blocking call, so it goes to a pool thread and is awaited for at most 60 s. If
    /// the script were opened and read after all, the test would fail with a timeout instead of
    /// hanging the whole test run.
    /// </summary>
    [Theory]
    [InlineData("fifo", "a FIFO")]
    [InlineData("/dev/zero", "a character device")] // a link to it: the link is followed, the device refused
    [InlineData("folder", "a folder")]
    public async Task AnInputScriptThatIsNotARegularFileExitsOneWithOneLine(string kind, string what)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "FIFOs and device links are a Unix matter");
        var script = Path.Combine(_dir, "script.input");
        if (kind == "folder") Directory.CreateDirectory(script);
        else SpecialFiles.Make(script, kind);

        // a FIFO would hang the read, /dev/zero fill the memory
        var (code, stderr) = await Task.Run(() => Run("--headless", "--input", script, "--data-dir", DataDir), TestContext.Current.CancellationToken)
            .WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken);

        Assert.Equal(1, code);
        // Information lines may come before the error and are left out; exactly one other line
        // must remain, equal to the whole message.
        Assert.Equal($"error: input script '{script}' is {what}, not a regular file", Assert.Single(stderr, l => !l.StartsWith("[INFO]", StringComparison.Ordinal)));
    }

    [Fact]
    public void AMissingContentFolderOrSceneExitsOne()
    {
        // The path appears in the only line of standard error, so a missing folder is reported
        // once, with nothing before or after it.
        var (code, stderr) = Run("--headless", "--content", Path.Combine(_dir, "Nowhere"), "--data-dir", DataDir);
        Assert.Equal(1, code);
        Assert.Contains("Nowhere", Assert.Single(stderr));

        (code, stderr) = Run("--headless", "--scene", "Nope", "--data-dir", DataDir);
        Assert.Equal(1, code);
        // Other lines may come before this one, so only the last is compared; the next check makes
        // sure the scene's name isn't reported twice.
        Assert.Equal("error: --scene: no scene 'Nope' in the build list or Content/Scenes.", stderr[^1]);
        Assert.Single(stderr, l => l.Contains("'Nope'"));
    }
}
