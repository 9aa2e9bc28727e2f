/*
 * Starts the game without naming a scene, so it goes through the splash screen as a player's start
 * does. Run drives a whole session through Host.Run and leaves its traces in the data folder,
 * where the tests read the game log and the analytics file afterwards. The timing test creates the
 * host itself and steps it, because it has to watch the active scene change. The registry tests
 * work on a copy of the content that they can damage.
 */
using Tarmac;

namespace Luggage.Tests;

/// <summary>The real program from its first scene, headless, on the real content.</summary>
public class StartupRunTests : IDisposable
{
    /// <summary>
    /// Compared word for word with both the error output and the log, so a change to the wording in
    /// the game must be made here too.
    /// </summary>
    private const string NoRegistry =
        "No instances of ModuleRegistry found! Make sure an instance exists under the root of a Resources folder.";

    private const string TwoRegistries =
        "Multiple instances of ModuleRegistry found! Make sure there is only one instance under the roots of all Resources folders combined.";

    private readonly string _dataDir = Directory.CreateTempSubdirectory("luggage-startup-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    private static string ContentDir => RepoPaths.GameContent;

    private string GameLog => GameLogFile.Text(_dataDir);

    /// <summary>
    /// The game has ended when this returns, so GameLog, which reads the file at each use, then
    /// shows the finished run.
    /// </summary>
    private (int Code, string Stderr) Run(params string[] args)
    {
        var stderr = new StringWriter();
        var code = Host.Run([.. args, "--headless", "--data-dir", _dataDir], stderr);
        return (code, stderr.ToString());
    }

    [Fact]
    public void SplashStartsTheModulesFadesAndLandsInTheNextScene()
    {
        // Four seconds outlast the splash, which takes about three, and leave time for the level
        // to start.
        var (code, _) = Run("--seconds", "4", "--content", ContentDir);

        Assert.Equal(0, code);
        var lines = GameLog.Split('\n');
        // The preset depends on the machine running the test, so the expected name is detected and
        // not fixed.
        var platform = ApplicationState.Detect(editor: false);
        var configurator = Array.IndexOf(lines, $"[INFO] StartupConfigurator: using platform preset for {platform}");
        Assert.True(configurator >= 0, GameLog);
        // landed: the first level's controller reported its start to the engine's analytics
        var engine = File.ReadAllText(Path.Combine(_dataDir, "analytics", "engine.jsonl"));
        Assert.Contains("\"LevelStarted\"", engine);
        Assert.Contains("\"Level1\"", engine);
        Assert.DoesNotContain("[ERROR]", GameLog);
    }

    [Fact]
    public void TheNextSceneIsActiveAboutThreeSecondsAfterTheFirstFrame()
    {
        using var host = Host.Create(HostOptions.Parse(["--headless", "--data-dir", _dataDir, "--content", ContentDir]));
        host.Start();
        var engine = host.Engine;
        Assert.Equal("Splash", engine.Scenes.ActiveScene.Name);
        Assert.Equal(60, engine.Application.TargetFrameRate); // the game's configurator runs after the framework's

        // One step comes first because the span is measured from the end of the first frame, not
        // from the start of the host.
        engine.Step(1);
        var firstFrame = engine.Time.UnscaledTime;
        while (engine.Scenes.ActiveScene.Name == "Splash" && engine.Time.UnscaledTime < 10) engine.Step(1);

        // The loop above also ends after ten seconds; a game stuck on the splash then fails here
        // by name and does not hang.
        Assert.Equal("Level1", engine.Scenes.ActiveScene.Name);
        // At 60 steps a second this allows 177 to 189 frames.
        Assert.InRange(engine.Time.UnscaledTime - firstFrame, 2.95, 3.15);
    }

    [Fact]
    public void InTheEditorTheFrameworkConfiguratorUsesTheEditorPreset()
    {
        var (code, _) = Run("--editor", "--frames", "2", "--content", ContentDir);

        Assert.Equal(0, code);
        Assert.Contains("[INFO] StartupConfigurator: using editorPreset\n", GameLog);
    }

    [Theory]
    [InlineData(false, NoRegistry)]
    [InlineData(true, TwoRegistries)]
    public void AMissingOrDuplicatedRegistryStopsStartUpWithItsMessageAndExitCodeOne(bool duplicate, string message)
    {
        // The files are changed below, so each case works on its own copy and leaves the shared
        // content alone.
        var content = CopyContent();
        var registry = Path.Combine(content, "Resources", "ModuleRegistry.json");
        if (duplicate)
        {
            // The second registry lies one folder down inside Resources, so the case also requires
            // that subfolders are searched.
            Directory.CreateDirectory(Path.Combine(content, "Resources", "Extra"));
            File.Copy(registry, Path.Combine(content, "Resources", "Extra", "ModuleRegistry.json"));
        }
        else
        {
            File.Delete(registry);
        }

        var (code, stderr) = Run("--seconds", "4", "--content", content);

        Assert.Equal(1, code);
        // The output ends in a newline, so the last piece of the split is empty and the message is
        // the one before it: "error: x\n" gives "error: x" and "". A carriage return is trimmed
        // for Windows.
        Assert.Equal($"error: {message}", stderr.Split('\n')[^2].TrimEnd('\r'));
        Assert.Contains($"[ERROR] {message}\n", GameLog);
        // Start-up must stop before the configurator writes its line; an error logged while the
        // game carried on would fail here.
        Assert.DoesNotContain("StartupConfigurator", GameLog);
        Assert.DoesNotContain("Level_0", GameLog);
    }

    private string CopyContent()
    {
        // Lies inside the data folder, so Dispose removes the copy as well.
        var target = Path.Combine(_dataDir, "Content");
        foreach (var file in Directory.EnumerateFiles(ContentDir, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(ContentDir, file));
            // Folders are made as files need them, so empty ones are not copied. File.Copy refuses
            // to overwrite, which limits this method to one call per test.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        return target;
    }
}
