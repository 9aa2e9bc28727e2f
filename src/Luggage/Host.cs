using Tarmac;

namespace Luggage;

/// <summary>Wires the engine for one run of the game: data folder, log sinks, content, input, the first scene, the loop.</summary>
public sealed class Host : IDisposable
{
    private readonly HostOptions _options;
    private FileLogSink? _fileLog;

    private Host(HostOptions options, Engine engine, string dataDir)
    {
        _options = options;
        Engine = engine;
        DataDir = dataDir;
    }

    public Engine Engine { get; }
    public string DataDir { get; }
    public ContentStore Content { get; private set; } = null!;

    /// <summary>The whole program: returns the exit code (0 done, 1 error, 2 bad command line).</summary>
    public static int Main(string[] args) => Run(args, Console.Error);

    public static int Run(IReadOnlyList<string> args, TextWriter stderr)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (UsageException ex)
        {
            stderr.WriteLine($"error: {ex.Message} (--help lists the options)");
            return 2;
        }
        if (options.Help)
        {
            stderr.WriteLine(HostOptions.Usage);
            return 0;
        }

        if (!options.Headless && !Tarmac.Raylib.Display.IsAvailable())
        {
            stderr.WriteLine(Tarmac.Raylib.Display.NoDisplayMessage);
            return 1;
        }

        Host? host = null;
        try
        {
            host = Create(options, stderr);
            host.Start();
            if (options.Headless) host.RunHeadless();
            else return host.RunWindowed(stderr);
            return 0;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            var line = FirstLine(ex);
            // into the game log; standard error gets it once, as the last line
            host?._fileLog?.Write(LogLevel.Error, line);
            stderr.WriteLine($"error: {line}");
            return 1;
        }
        finally
        {
            host?.Dispose();
        }
    }

    private static string FirstLine(Exception ex)
    {
        var msg = ex.Message.Split('\n')[0].Trim();
        return ex is ContentException or IOException or UnauthorizedAccessException || ex.GetType().Namespace?.StartsWith("Quillfen", StringComparison.Ordinal) == true
            ? msg
            : $"{ex.GetType().Name}: {msg}";
    }

    public static Host Create(HostOptions options, TextWriter? stderr = null)
    {
        var dataDir = Path.GetFullPath(options.DataDir ?? HostOptions.DefaultDataDir());
        Directory.CreateDirectory(Path.Combine(dataDir, "logs"));
        // a screenshot run steps a simulated clock one frame at a time, so the picture at S seconds is repeatable
        IClock clock = options.Headless || options.Screenshot is not null ? new ManualClock() : new WallClock();
        var engine = new Engine(new EngineOptions
        {
            Clock = clock,
            DataDir = dataDir,
            Seed = options.Seed ?? Environment.TickCount,
            IsEditor = options.Editor,
        });
        engine.Log.AddSink(new ConsoleLogSink(stderr));
        var fileLog = new FileLogSink(Path.Combine(dataDir, "logs", "game.log"));
        engine.Log.AddSink(fileLog);
        var host = new Host(options, engine, dataDir) { _fileLog = fileLog };
        try
        {
            host.Wire();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            fileLog.Write(LogLevel.Error, FirstLine(ex));
            engine.Dispose();
            throw;
        }
        return host;
    }

    /// <summary>Our assemblies' types and start-up hooks, the content folder, the input script.</summary>
    private void Wire()
    {
        var engine = Engine;
        var options = _options;
        foreach (var asm in ContentAssemblies.All)
        {
            engine.Content.Register(asm);
            engine.AddStartupHooks(asm);
        }
        var contentDir = options.ContentDir ?? Path.Combine(AppContext.BaseDirectory, "Content");
        Content = new ContentStore(engine, contentDir).Mount();
        var audio = Tarmac.Audio.AudioSystem.Of(engine);
        audio.StartMuted = options.Mute;
        if (options.AudioOut is not null) audio.RecordTo(options.AudioOut);
        if (options.Autoplay) engine.InputSource = new Autoplay.AutoplayInput(engine);
        if (options.InputFile is not null)
        {
            var path = Path.GetFullPath(options.InputFile);
            if (!File.Exists(path)) throw new IOException($"input script '{options.InputFile}' not found");
            engine.InputSource = ScriptedInput.Parse(File.ReadAllText(path), Path.GetFileName(path));
        }
    }

    /// <summary>Loads the first scene: --scene, else build index 0.</summary>
    public void Start()
    {
        Engine.Log.Info($"Luggage Rush starting (seed {Engine.Random.Seed}, data folder {DataDir})");
        var scenes = Engine.Scenes;
        if (_options.Scene is { } name)
        {
            var index = scenes.BuildIndexOf(name);
            var path = index >= 0 ? scenes.BuildList[index] : ContentStore.NormalizeContentPath(name.Contains('/') ? name : "Scenes/" + name, "--scene");
            if (index < 0 && !Content.Has(path)) throw new ContentException($"--scene: no scene '{name}' in the build list or Content/Scenes.");
            scenes.LoadNow(path, index);
        }
        else
        {
            if (scenes.ScenesInBuild == 0) throw new ContentException("build.json lists no scenes.");
            scenes.LoadNow(scenes.BuildList[0], 0);
        }
    }

    /// <summary>Simulated clock: each frame is 1/target-rate seconds (1/60 by default) of unscaled time.</summary>
    public void RunHeadless()
    {
        var frames = 0;
        var limitFrames = _options.Frames;
        var limitSeconds = _options.Seconds ?? (limitFrames is null ? 10.0 : double.MaxValue);
        while (Engine.IsRunning)
        {
            if (limitFrames is not null && frames >= limitFrames) break;
            if (Engine.Time.UnscaledTime >= limitSeconds - 1e-9) break;
            var rate = Engine.Application.TargetFrameRate;
            Engine.Step(1, rate > 0 ? 1.0 / rate : 1.0 / 60.0);
            frames++;
        }
        Engine.Quit();
        Engine.Log.Info($"Stopped after {frames} frames, {Engine.Time.UnscaledTime:0.###} s.");
    }

    /// <summary>The window: 9:16 game view letterboxed, until the game quits or a limit or the screenshot is reached.</summary>
    private int RunWindowed(TextWriter stderr)
    {
        using var window = new Tarmac.Raylib.WindowHost(Engine, new Tarmac.Raylib.WindowSettings
        {
            Width = _options.Width,
            Height = _options.Height,
            Fullscreen = _options.Fullscreen,
            ScreenshotPath = _options.Screenshot,
            ScreenshotAt = _options.ScreenshotAt ?? 0,
            MaxFrames = _options.Frames,
            MaxSeconds = _options.Seconds,
            SteppedClock = _options.Screenshot is not null ? Engine.Clock as ManualClock : null,
            // a TTF of the player's choice; by default fontconfig's sans-serif
            FontPath = Environment.GetEnvironmentVariable("LUGGAGE_FONT") is { Length: > 0 } font ? font : null,
        });
        try
        {
            window.Open();
        }
        catch (Tarmac.Raylib.NoDisplayException ex)
        {
            stderr.WriteLine(ex.Message);
            return 1;
        }
        window.Run();
        Engine.Log.Info($"Stopped after {window.FramesRun} frames, {Engine.Time.UnscaledTime:0.###} s.");
        return 0;
    }

    public void Dispose() => Engine.Dispose();
}
