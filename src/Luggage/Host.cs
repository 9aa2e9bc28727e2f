using Luggage.Tuning;
using Tarmac;

namespace Luggage;

/// <summary>Wires the engine for one run of the game: data folder, log sinks, content, input, the first scene, the loop.</summary>
public sealed partial class Host : IDisposable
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

    /// <summary>The hot reload of the content files, when it is on.</summary>
    public ContentWatch? Watch { get; private set; }

    /// <summary>The whole program: returns the exit code (0 done, 1 error, 2 bad command line).</summary>
    public static int Main(string[] args) =>
        OperatingSystem.IsWindows() ? WindowsDialog.Run(args) : Run(args, Console.Out, Console.Error);

    public static int Run(IReadOnlyList<string> args, TextWriter stderr) => Run(args, TextWriter.Null, stderr);

    /// <summary>The state hash (--hash) goes to <paramref name="stdout"/>; everything else to <paramref name="stderr"/>.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (UsageException ex)
        {
            stderr.WriteLine(ex.PointsToHelp ? $"error: {ex.Message} (--help lists the options)" : $"error: {ex.Message}");
            return 2;
        }
        if (options.Help || options.Version)
        {
            stdout.Write(options.Help ? HostOptions.HelpText() : HostOptions.VersionText() + "\n");
            return 0;
        }
        // a list of bot trials in this one process (Autoplay/TrialBatch.cs), one result line each
        if (options.Batch is not null) return Autoplay.TrialBatch.Run(options.Batch, options.ContentDir, stdout, stderr);

        Host? host = null;
        try
        {
            host = Create(options, stderr);
            // after the log is open, so the line reaches it too (a Windows build has no console to show it)
            if (!options.Headless && Tarmac.Raylib.Display.Problem() is { } noWindow)
            {
                host.LogToFile(noWindow);
                stderr.WriteLine(noWindow);
                return 1;
            }
            var code = 0;
            if (options.Headless)
            {
                host.Start();
                host.RunHeadless();
            }
            else code = host.RunWindowed(stderr);
            if (code == 0 && host.FailedLoad is { } failed)
            {
                stderr.WriteLine($"error: {failed}");
                return 1;
            }
            if (code == 0 && options.Hash) stdout.WriteLine($"state hash: {StateHash.Of(host.Engine)}");
            return code;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            var line = FirstLine(ex);
            // into the game log; standard error gets it once, as the last line
            host?.LogToFile(line);
            stderr.WriteLine($"error: {line}");
            return 1;
        }
        finally
        {
            // the process ends with the README's codes only: nothing in the tear-down may throw past here
            try { host?.Dispose(); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { stderr.WriteLine($"[WARN] shutting down: {FirstLine(ex)}"); }
        }
    }

    /// <summary>An error line for the game log only: standard error gets it from the caller, once.</summary>
    private void LogToFile(string line)
    {
        try { _fileLog?.Write(LogLevel.Error, line); }
        catch (Exception e) when (WriteGuard.IsWriteFailure(e)) { }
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
        var data = new DataFolder(dataDir);
        // a screenshot run steps a simulated clock one frame at a time, so the picture at S seconds is repeatable
        // the window's clock starts with its first frame (WindowHost.Run)
        IClock clock = options.Headless || options.Screenshot is not null ? new ManualClock() : new WallClock(held: true);
        var console = new ConsoleLogSink(stderr);
        // a data folder that cannot be written (full disk, no rights, a file in its place) costs the game log, not the game
        FileLogSink? fileLog = null;
        string? noFileLog = null, logsAside = null;
        try
        {
            fileLog = FileLogSink.OpenForRun(data.GameLog, out logsAside);
        }
        catch (Exception ex) when (WriteGuard.IsWriteFailure(ex))
        {
            noFileLog = ex.Message;
        }
        var engine = new Engine(new EngineOptions
        {
            Clock = clock,
            DataDir = dataDir,
            Seed = options.Seed ?? Environment.TickCount,
            IsEditor = options.Editor,
            LogSinks = fileLog is null ? [console] : [console, fileLog],
        });
        if (noFileLog is not null)
            engine.Log.Warning($"Log: could not open '{data.GameLog}' ({noFileLog}); log lines go to standard error only.");
        if (logsAside is not null) engine.Log.Warning(logsAside);
        var host = new Host(options, engine, dataDir) { _fileLog = fileLog };
        try
        {
            host.Wire();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            try { fileLog?.Write(LogLevel.Error, FirstLine(ex)); }
            catch (Exception e) when (WriteGuard.IsWriteFailure(e)) { }
            engine.Dispose();
            throw;
        }
        return host;
    }

    /// <summary>The game's motions and patterns, our assemblies' types and start-up hooks, the content folder, the input script.</summary>
    private void Wire()
    {
        var engine = Engine;
        var options = _options;
        Quillfen.Game.Look.GameLook.Register();
        foreach (var asm in ContentAssemblies.All)
        {
            engine.Content.Register(asm);
            engine.AddStartupHooks(asm);
        }
        var contentDir = options.ContentDir ?? Path.Combine(AppContext.BaseDirectory, "Content");
        Content = new ContentStore(engine, contentDir).Mount();
        // designing levels: a window on another Content folder reads the level again when its files change
        if (options.Watch || (options.ContentDir is not null && !options.Headless && options.Screenshot is null))
            Watch = engine.AddSystem(new ContentWatch(engine, Content));
        var audio = Tarmac.Audio.AudioSystem.Of(engine);
        audio.StartMuted = options.Mute;
        if (options.AudioOut is not null) audio.RecordTo(options.AudioOut);
        if (options.Autoplay) engine.InputSource = new Autoplay.AutoplayInput(engine, options.BotProfile);
        if (options.InputFile is not null)
        {
            engine.InputSource = _script = ScriptedInput.Load(Path.GetFullPath(options.InputFile), options.InputFile);
        }
        if (options.RecordFile is not null && options.Headless)
            StartRecording(frameTimes: _script is { FrameDeltas.Count: > 0 });
    }

    private ScriptedInput? _script;
    private InputRecorder? _recorder;

    /// <summary>--record: the input of this run, whatever feeds it, in the --input format.</summary>
    private void StartRecording(bool frameTimes)
    {
        var path = Path.GetFullPath(_options.RecordFile!);
        StreamWriter writer;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            writer = new StreamWriter(path, append: false);
        }
        catch (Exception ex) when (WriteGuard.IsWriteFailure(ex))
        {
            throw new IOException($"--record: cannot write '{_options.RecordFile}' ({ex.Message})", ex);
        }
        var engine = Engine;
        _recorder = frameTimes
            ? new InputRecorder(engine.InputSource, writer, () => engine.LastFrameDelta, engine.Log, path, () => Tarmac.Rendering.RenderWorld.Of(engine).ViewSize)
            : new InputRecorder(engine.InputSource, writer, null, engine.Log, path);
        if (frameTimes) engine.Application.FocusChanged += _recorder.RecordFocus;
        engine.InputSource = _recorder;
    }

    /// <summary>The line of a load that failed during play; the run ended there.</summary>
    public string? FailedLoad { get; private set; }

    /// <summary>
    /// Checks all content, then loads the first scene: --scene, else build index 0. A load that fails later (a file
    /// changed or went missing while the game ran) ends the run with exit 1 instead of leaving the player in the old
    /// scene with nothing to do.
    /// </summary>
    public void Start()
    {
        Check();
        _check!.Finish();
        LogChecked();
        LoadFirst();
    }

    private string? _firstPath;
    private int _firstIndex;
    private ContentCheck? _check;
    private string[]? _checkExtra;

    /// <summary>The warm-up started, the assets and the first scene checked (built and kept for its load), the other scenes left in <c>_check</c>.</summary>
    private void Check()
    {
        // the splash shows for a few seconds: what the first level runs is compiled meanwhile, in a window and
        // headless alike (its own physics world takes ids from Jitter2's process-wide counter, but no result
        // depends on their values: seeded state hashes are the same with it and without). A headless run without
        // --audio-out never mixes, so it has no use for the sounds made ahead (they cost it 20 ms of start-up)
        CodeWarmer.Start([.. ContentAssemblies.All, typeof(Jitter2.World).Assembly, typeof(Tarmac.Raylib.RaylibRenderer).Assembly],
            sounds: !_options.Headless || _options.AudioOut is not null);
        Engine.Log.Info($"{GameWindow.Title} starting (seed {Engine.Random.Seed}, data folder {DataDir})");
        var scenes = Engine.Scenes;
        var outside = _options.Scene is { } extra && scenes.BuildIndexOf(extra) < 0 ? SceneArgument(extra) : null;
        var first = outside ?? (_options.Scene is { } named ? scenes.BuildList[scenes.BuildIndexOf(named)] : scenes.BuildList.FirstOrDefault());
        _checkExtra = outside is null ? null : [outside];
        _check = Content.BeginCheck(_checkExtra, first);
        if (_options.Scene is { } name)
        {
            _firstIndex = scenes.BuildIndexOf(name);
            _firstPath = _firstIndex >= 0 ? scenes.BuildList[_firstIndex] : SceneArgument(name);
        }
        else
        {
            if (scenes.ScenesInBuild == 0) throw new ContentException("build.json lists no scenes.");
            (_firstPath, _firstIndex) = (scenes.BuildList[0], 0);
        }
    }

    private void LogChecked()
    {
        var (checkedScenes, templates, assets) = _check!.Counts;
        // no wall time in the line: the same run writes the same log
        Engine.Log.Info($"Content checked: {checkedScenes} scenes, {templates} templates, {assets} assets.");
    }

    private void LoadFirst()
    {
        var scenes = Engine.Scenes;
        scenes.LoadFailed += line =>
        {
            FailedLoad ??= line;
            Engine.Quit();
        };
        if (_options.Scene is not null) scenes.DirectStart = _firstPath;
        scenes.LoadNow(_firstPath!, _firstIndex);
    }

    /// <summary>The content path of a --scene outside the build list.</summary>
    private string SceneArgument(string name)
    {
        var path = ContentStore.NormalizeContentPath(name.Contains('/') ? name : "Scenes/" + name, "--scene");
        return Content.Has(path) ? path : throw new ContentException($"--scene: no scene '{Logger.Cut(name, 80)}' in the build list or Content/Scenes.");
    }

    /// <summary>
    /// Simulated clock: each frame is 1/target-rate seconds (1/60 by default) of unscaled time. A recorded window
    /// run given no --frames or --seconds replays to its end: as many frames as it recorded.
    /// </summary>
    public void RunHeadless()
    {
        var frames = 0;
        var limits = _script is { FrameDeltas.Count: > 0 } recorded && _options.Frames is null && _options.Seconds is null
            ? new RunLimits(Frames: recorded.FrameDeltas.Count)
            : _options.Limits;
        while (Engine.IsRunning && !limits.Reached(frames, Engine.Time.UnscaledTime))
        {
            // a recorded window run replays with the frame lengths, view sizes and focus it had; past them, frames
            // are fixed
            if (_script is { } script && frames < script.FrameDeltas.Count)
            {
                foreach (var change in script.ChangesBefore(frames))
                {
                    if (change.ViewSize is { } view) Tarmac.Rendering.RenderWorld.Of(Engine).ViewSize = view;
                    if (change.Focused is { } focused) Engine.Application.ReportFocus(focused);
                }
                Engine.RunFrame(script.FrameDeltas[frames]);
            }
            else Engine.Step(1, RunLimits.FrameTime(Engine));
            frames++;
        }
        Engine.Quit();
        Engine.Log.Info($"Stopped after {frames} frames, {Engine.Time.UnscaledTime:0.###} s.");
    }

    /// <summary>
    /// Starts the game (<see cref="Start(Action)"/>) in the window: 9:16 game view letterboxed, until the game quits
    /// or a limit or the screenshot is reached.
    /// </summary>
    private int RunWindowed(TextWriter stderr)
    {
        using var window = new Tarmac.Raylib.WindowHost(Engine, new Tarmac.Raylib.WindowSettings
        {
            Title = GameWindow.Title,
            Aspect = GameWindow.Aspect,
            Width = _options.Width,
            Height = _options.Height,
            Fullscreen = _options.Fullscreen,
            ScreenshotPath = _options.Screenshot,
            ScreenshotAt = _options.ScreenshotAt ?? 0,
            Limits = _options.Limits,
            SteppedClock = _options.Screenshot is not null ? Engine.Clock as ManualClock : null,
            // a level started by name is drawn ahead before it shows (the splash's hold does it otherwise)
            HiddenUntilReady = _options.Scene is not null,
            // a TTF of the player's choice; by default fontconfig's sans-serif
            FontPath = Environment.GetEnvironmentVariable("LUGGAGE_FONT") is { Length: > 0 } font ? font : null,
            AfterFrame = SlowFrames.FromEnvironment(),
        });
        try
        {
            // the window and its GL context open while the content is checked
            Start(window.OpenWindow);
            window.Open();
        }
        catch (Tarmac.Raylib.NoDisplayException ex)
        {
            LogToFile(ex.Message);
            stderr.WriteLine(ex.Message);
            return 1;
        }
        // the window's input (or the script's, or the bot's) is recorded with each frame's wall-clock length
        if (_options.RecordFile is not null) StartRecording(frameTimes: _options.Screenshot is null);
        window.Run();
        Engine.Log.Info($"Stopped after {window.FramesRun} frames, {Engine.Time.UnscaledTime:0.###} s.");
        return 0;
    }

    public void Dispose()
    {
        _recorder?.Dispose();
        Engine.Dispose();
    }
}
