using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tarmac.Rendering;
using static Raylib_cs.Raylib;

namespace Tarmac.Raylib;

/// <summary>
/// Runs an engine in a resizable window: the game view (of the settings' aspect) is drawn into a render target letterboxed into the
/// window, pointer positions are mapped into it. F11 and Alt+Enter toggle borderless fullscreen; Escape is passed to
/// the game and never closes the window. Frames are paced to the target frame rate by sleeping, during which the
/// window's events are polled so that input shorter than a frame is not lost.
/// </summary>
public sealed partial class WindowHost : IDisposable
{
    private readonly Engine _engine;
    private readonly WindowSettings _settings;
    private RaylibRenderer? _renderer;
    private RenderTexture2D _target;
    private Letterbox _box;
    private bool _open;
    private bool _focused;
    private RaylibAudio? _audio;
    private string? _notFitting;
    private Task<Fonts.GlyphAtlas>? _font;

    public WindowHost(Engine engine, WindowSettings settings)
    {
        if (!(settings.Aspect > 0)) throw new ArgumentOutOfRangeException(nameof(settings), $"window aspect {settings.Aspect} is not a positive width / height");
        _engine = engine;
        _settings = settings;
    }

    /// <summary>The largest window side asked for where the screen's size is not known.</summary>
    public const int MaxWindowSide = 16384;

    public float Aspect => _settings.Aspect;
    public Letterbox Letterbox => _box;
    public RaylibRenderer? Renderer => _renderer;
    public int FramesRun { get; private set; }

    /// <summary>Wall time of the last frame's engine run (the renderer's drawing included) and of its present, in ms.</summary>
    public double LastRunMilliseconds { get; private set; }
    public double LastPresentMilliseconds { get; private set; }

    /// <summary>
    /// Opens the window and its GL context: nothing of the engine is touched, so the game may check and
    /// build its content on another thread meanwhile. Throws when there is no display.
    /// </summary>
    public void OpenWindow()
    {
        if (_open) return;
        // found, read and rasterised while the window opens
        _font ??= Task.Run(() => Fonts.Read(_settings.FontPath));
        // our own connection stays open until the window has its own, so the server cannot reset in between
        if (Display.Hold(out var held) is { } problem) throw new NoDisplayException(problem);
        using var _ = held;
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (_settings.HiddenUntilReady) flags |= ConfigFlags.HiddenWindow;
        if (_settings.SteppedClock is null && !_settings.Uncapped) flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        var h = _settings.Height ?? RenderWorld.DefaultViewHeight;
        var w = _settings.Width ?? (int)MathF.Round(h * Aspect);
        // a size the screen cannot show is clamped to it: the window system refuses or crashes on one far larger
        var asked = (w, h);
        var screen = Display.ScreenSize();
        (w, h) = (Math.Min(w, screen?.Width ?? MaxWindowSide), Math.Min(h, screen?.Height ?? MaxWindowSide));
        InitWindow(w, h, _settings.Title);
        if (!IsWindowReady()) throw new NoDisplayException("cannot open a window: the window or its OpenGL context could not be made; run with --headless");
        _open = true;
        WindowIcon.Apply();
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(0);
        var monitor = GetCurrentMonitor();
        var (monitorW, monitorH) = (GetMonitorWidth(monitor), GetMonitorHeight(monitor));
        if (monitorW > 0 && monitorH > 0 && (w > monitorW || h > monitorH))
        {
            (w, h) = (Math.Min(w, monitorW), Math.Min(h, monitorH));
            SetWindowSize(w, h);
        }
        // logged by Open: the engine may be busy on another thread meanwhile
        if ((w, h) != asked && (_settings.Width is not null || _settings.Height is not null)) _notFitting = $"Window: {asked.w}x{asked.h} does not fit the screen; the window is {w}x{h}.";
        if (_settings.Width is null && _settings.Height is null)
        {
            // fit a window of the game view's aspect to the monitor
            var mh = GetMonitorHeight(GetCurrentMonitor());
            if (mh > 0 && mh < h)
            {
                var nh = (int)(mh * 0.85f);
                SetWindowSize((int)(nh * Aspect), nh);
            }
        }
        SetWindowMinSize(180, 320);
    }

    /// <summary>
    /// Opens the window (unless <see cref="OpenWindow"/> did), builds the renderer, draws a first scene of meshes
    /// ahead and shows the window if it was hidden. Throws when there is no display or the shader does not build.
    /// </summary>
    public void Open()
    {
        if (_renderer is not null) return;
        OpenWindow();
        if (_notFitting is not null) _engine.Log.Warning(_notFitting);
        _notFitting = null;
        _renderer = new RaylibRenderer(_engine, () => _font!.GetAwaiter().GetResult());
        _engine.AddSystem(_renderer);
        ResizeTarget();
        if (_engine.InputSource is null) _engine.InputSource = new RaylibInput(() => _box, () => RenderWorld.Of(_engine).ViewSize);
        _engine.Input.RumbleOutput = new RaylibRumble();
        // a scene of meshes shown first (a level started by name: no splash's hold to draw it ahead in) is drawn
        // once before the window shows it
        if (RenderWorld.Of(_engine).Renderers.Count > 0) RehearseFirstFrame();
        if (_settings.HiddenUntilReady) ClearWindowState(ConfigFlags.HiddenWindow);
        if (_settings.Fullscreen) ToggleBorderlessWindowed();
        _focused = IsWindowFocused();
        if (_settings.PlayAudio)
        {
            var audio = Tarmac.Audio.AudioSystem.Of(_engine);
            _audio = RaylibAudio.TryOpen(audio, _engine.Log);
            audio.Output = _audio;
        }
    }

    /// <summary>The active scene drawn ahead and one frame presented while the window is hidden.</summary>
    private void RehearseFirstFrame()
    {
        var steps = _renderer!.RehearseNow(_engine.Scenes.ActiveScene);
        Present();
        _engine.Log.Info($"Window: '{_engine.Scenes.ActiveScene.Path}' drawn ahead in {steps} steps before the first frame");
    }

    private void ResizeTarget()
    {
        _box = Letterbox.Fit(GetScreenWidth(), GetScreenHeight(), Aspect);
        var w = Math.Max(1, (int)_box.Width);
        var h = Math.Max(1, (int)_box.Height);
        if (_target.Id != 0 && _target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_target.Id != 0) UnloadRenderTexture(_target);
        _target = LoadRenderTexture(w, h);
        SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _renderer!.Target = _target;
    }

    /// <summary>Runs frames until the game quits, the window closes, a limit is reached or the screenshot is taken.</summary>
    public void Run()
    {
        Open();
        // the game's clock starts with the first frame: the start-up before it is no frame of play
        if (_engine.Clock is WallClock { IsHeld: true } wall) wall.Release(RunLimits.FrameTime(_engine));
        var clock = Stopwatch.StartNew();
        var nextFrame = 0.0;
        while (_engine.IsRunning)
        {
            if (WindowShouldClose())
            {
                _engine.Quit();
                break;
            }
            ResizeTarget();
            var focused = IsWindowFocused();
            if (focused != _focused)
            {
                _focused = focused;
                _engine.Application.ReportFocus(focused);
            }

            var frameTime = RunLimits.FrameTime(_engine);
            _settings.SteppedClock?.Advance(frameTime);
            _settings.BeforeFrame?.Invoke();
            var runStart = Stopwatch.GetTimestamp();
            _engine.RunFrame();
            var presentStart = Stopwatch.GetTimestamp();
            LastRunMilliseconds = Stopwatch.GetElapsedTime(runStart, presentStart).TotalMilliseconds;
            FramesRun++;
            // from the frame's own input, so a key tapped between two frames still counts
            var input = _engine.Input;
            if (input.GetKeyDown(Key.F11) || (input.GetKeyDown(Key.Enter) && (input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt))))
                ToggleBorderlessWindowed();
            Present();
            LastPresentMilliseconds = Stopwatch.GetElapsedTime(presentStart).TotalMilliseconds;
            Sampler?.Sample();
            _settings.AfterFrame?.Invoke();

            if (_settings.ScreenshotPath is { } shot && _engine.Time.Time >= _settings.ScreenshotAt - 1e-9)
            {
                SaveScreenshot(shot);
                _engine.Quit();
                break;
            }
            if (_settings.Limits.Reached(FramesRun, _engine.Time.UnscaledTime)) break;

            if (_settings.SteppedClock is null && !_settings.Uncapped)
            {
                nextFrame += frameTime;
                var now = clock.Elapsed.TotalSeconds;
                if (nextFrame < now - 0.25) nextFrame = now; // after a stall, do not race to catch up
                WaitSampling(clock, nextFrame);
            }
        }
        if (_engine.IsRunning) _engine.Quit();
    }

    private RaylibInput? Sampler => _engine.InputSource as RaylibInput;

    /// <summary>
    /// Sleeps until <paramref name="until"/>, polling the window's events every couple of milliseconds meanwhile so
    /// that a click or a key tap shorter than a frame is seen (raylib keeps only the state at each poll).
    /// </summary>
    private void WaitSampling(Stopwatch clock, double until)
    {
        var sampler = Sampler;
        while (true)
        {
            var wait = until - clock.Elapsed.TotalSeconds;
            if (wait <= 0.0005) return;
            if (sampler is null)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
                return;
            }
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(wait, 0.002)));
            PollInputEvents();
            sampler.Sample();
        }
    }

    private void Present()
    {
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.Black);
        if (_target.Id != 0 && !TryCopyTarget())
        {
            var src = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
            DrawTexturePro(_target.Texture, src, new Rectangle(_box.X, _box.Y, _box.Width, _box.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        EndDrawing();
    }

    /// <summary>Writes the game view (the render target, not the window) as a PNG.</summary>
    public void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = LoadImageFromTexture(_target.Texture);
        ImageFlipVertical(ref img);
        var ok = ExportImage(img, full);
        UnloadImage(img);
        if (!ok) throw new IOException($"could not write the screenshot '{path}'");
        _engine.Log.Info($"Screenshot saved to {full} at {_engine.Time.Time:0.###} s");
    }

    public void Dispose()
    {
        if (!_open) return;
        if (_audio is not null)
        {
            var audio = Tarmac.Audio.AudioSystem.Of(_engine);
            if (ReferenceEquals(audio.Output, _audio)) audio.Output = null;
            _audio.Dispose();
            _audio = null;
        }
        _renderer?.Dispose();
        (_engine.InputSource as RaylibInput)?.Dispose();
        if (_target.Id != 0) UnloadRenderTexture(_target);
        CloseWindow();
        _open = false;
    }
}
