using System.Numerics;
using System.Reflection;

namespace Tarmac;

/// <summary>A part of the engine that joins the frame at fixed points (physics, UI, rendering).</summary>
public abstract class EngineSystem
{
    /// <summary>Order among systems at the same stage; lower runs first.</summary>
    public virtual int Order => 0;
    protected internal virtual void BeginFrame() { }
    /// <summary>After the components' fixed-step hooks: simulate and deliver contact callbacks.</summary>
    protected internal virtual void FixedStep(float dt) { }
    protected internal virtual void UiEvents() { }
    protected internal virtual void Render() { }
    protected internal virtual void ObjectsDestroyed(IReadOnlyList<SceneObject> objects) { }
    protected internal virtual void ComponentDestroyed(Component component) { }
    protected internal virtual void SceneLoaded(Scene scene) { }
    protected internal virtual void Shutdown() { }
}

/// <summary>
/// One running game: scenes, clock, scheduler, sequences, tweens, input, log, preferences, resources.
/// <see cref="Current"/> is the engine that static helpers (Time, Input, Log, ...) talk to.
/// </summary>
public sealed class Engine : IDisposable
{
    private static Engine? _current;
    private readonly List<EngineSystem> _systems = new();
    private readonly List<(EngineObject obj, double at)> _delayedDestroys = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<MethodInfo> _startupHooks = new();
    private bool _startupHooksRan;
    private double _lastClock;
    private double _fixedAccumulator;
    private bool _quitRequested;
    private bool _disposed;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        _current = this;
        Log = new Logger();
        // the sinks come first: what the preferences say while they load reaches every one of them
        foreach (var sink in Options.LogSinks) Log.AddSink(sink);
        Clock = Options.Clock ?? new ManualClock();
        Time = new TimeState();
        Loop = new Loop(this);
        Scenes = new SceneManager(this);
        Scheduler = new Scheduler(this);
        Sequences = new SequenceRunner(this);
        Tweens = new TweenRunner(this);
        Input = new InputState();
        Prefs = new PrefsStore(Options.DataDir is null ? null : System.IO.Path.Combine(Options.DataDir, "prefs.json"), Log);
        Resources = new ResourceStore();
        Application = new ApplicationState(Options.Platform, Options.IsEditor);
        Analytics = new AnalyticsSink(Options.DataDir is null ? null : System.IO.Path.Combine(Options.DataDir, "analytics", "engine.jsonl"), Log, Time);
        Random = new SharedRandomState(Options.Seed);
        Cloner = new Cloner(this);
        Content = new ContentTypes();
        _lastClock = Clock.Now;
    }

    /// <summary>The engine static helpers use; the most recently created one.</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("No engine is running.");
    public static bool HasCurrent => _current is not null;

    public EngineOptions Options { get; }
    public IClock Clock { get; }
    public TimeState Time { get; }
    public Logger Log { get; }
    public SceneManager Scenes { get; }
    public Scheduler Scheduler { get; }
    public SequenceRunner Sequences { get; }
    public TweenRunner Tweens { get; }
    public InputState Input { get; }
    public PrefsStore Prefs { get; }
    public ResourceStore Resources { get; }
    public ApplicationState Application { get; }
    public AnalyticsSink Analytics { get; }
    public SharedRandomState Random { get; }
    public ContentTypes Content { get; }
    internal Loop Loop { get; }
    internal TagIndex Tags { get; } = new();
    internal Cloner Cloner { get; }

    /// <summary>Input for the next frames (backend, script or test); polled at the start of each frame.</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>Tests set this to see exceptions from hooks instead of log lines.</summary>
    public bool RethrowHookExceptions { get; set; }

    public bool IsRunning => !_quitRequested;

    public IReadOnlyList<EngineSystem> Systems => _systems;

    /// <summary>Adds a system; one added during a frame's walk of the systems joins from its next stage.</summary>
    public T AddSystem<T>(T system) where T : EngineSystem
    {
        var i = 0;
        while (i < _systems.Count && _systems[i].Order <= system.Order) i++;
        _systems.Insert(i, system);
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    // ---- start-up hooks ----

    public void AddStartupHooks(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            if (m.GetCustomAttribute<StartupHookAttribute>() is null) continue;
            if (m.GetParameters().Length != 0 || m.ContainsGenericParameters)
                throw new InvalidOperationException($"Start-up hook {type.Name}.{m.Name} must be static and take no arguments.");
            if (!_startupHooks.Contains(m)) _startupHooks.Add(m);
        }
    }

    internal void RunStartupHooksOnce()
    {
        if (_startupHooksRan) return;
        _startupHooksRan = true;
        foreach (var hook in _startupHooks)
        {
            try
            {
                hook.Invoke(null, null);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            }
        }
    }

    // ---- frames ----

    /// <summary>Runs one frame with the time the clock has advanced since the last frame.</summary>
    public void RunFrame()
    {
        if (_quitRequested) return;
        var now = Clock.Now;
        var raw = Math.Max(0, now - _lastClock);
        _lastClock = now;
        RunFrameOf(raw);
    }

    /// <summary>
    /// Runs one frame of exactly <paramref name="rawDelta"/> seconds on a manual clock: a replay of a recorded
    /// window run gets the very frame times the recording had.
    /// </summary>
    public void RunFrame(double rawDelta)
    {
        if (Clock is not ManualClock manual) throw new InvalidOperationException("RunFrame(delta) needs a manual clock.");
        if (_quitRequested) return;
        manual.Advance(rawDelta);
        _lastClock = manual.Now;
        RunFrameOf(rawDelta);
    }

    /// <summary>The clock time the current (or last) frame took, before the longest-frame clamp.</summary>
    public double LastFrameDelta { get; private set; }

    private void RunFrameOf(double raw)
    {
        _current = this;
        LastFrameDelta = raw;
        Time.BeginFrame(raw);

        Input.BeginFrame(InputSource, Time);
        for (var si = 0; si < _systems.Count; si++) _systems[si].BeginFrame();

        Loop.RunPendingStarts();

        if (Time.TimeScale > 0)
        {
            _fixedAccumulator += Time.DeltaTime;
            var steps = 0;
            var fixedDt = Time.FixedDeltaTime;
            while (_fixedAccumulator >= fixedDt - 1e-7 && steps < Options.MaxFixedStepsPerFrame)
            {
                _fixedAccumulator -= fixedDt;
                steps++;
                Time.InFixedStep = true;
                Loop.Run(RunList.FixedStep);
                for (var si = 0; si < _systems.Count; si++) _systems[si].FixedStep(fixedDt);
                Time.InFixedStep = false;
            }
            if (steps == Options.MaxFixedStepsPerFrame) _fixedAccumulator = Math.Min(_fixedAccumulator, fixedDt);
        }

        for (var si = 0; si < _systems.Count; si++) _systems[si].UiEvents();
        Loop.Run(RunList.Frame);
        Scheduler.Run();
        Sequences.Run();
        Tweens.Run();
        Loop.Run(RunList.LateFrame);
        for (var si = 0; si < _systems.Count; si++) _systems[si].Render();

        ProcessDestroys();
        Scenes.ProcessPendingLoad();
        Time.EndFrame();
        if (Application.QuitRequested) Quit();
    }

    /// <summary>Runs <paramref name="frames"/> frames, advancing a manual clock by <paramref name="dt"/> before each.</summary>
    public void Step(int frames = 1, double dt = 1.0 / 60.0)
    {
        if (Clock is not ManualClock manual)
            throw new InvalidOperationException("Step needs a manual clock.");
        for (var i = 0; i < frames && !_quitRequested; i++)
        {
            manual.Advance(dt);
            RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void StepSeconds(double seconds, double dt = 1.0 / 60.0)
    {
        var frames = (int)Math.Round(seconds / dt);
        Step(frames, dt);
    }

    /// <summary>Quit step of every live component, then the loop ends.</summary>
    public void Quit()
    {
        if (_quitRequested) return;
        Application.IsQuitting = true;
        Loop.Quit();
        _quitRequested = true;
    }

    // ---- objects ----

    public void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!obj.IsAlive()) return;
        if (delay > 0f) _delayedDestroys.Add((obj, Time.Time + delay));
        else if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    public void DestroyImmediate(EngineObject? obj)
    {
        if (!obj.IsAlive()) return;
        switch (obj)
        {
            case SceneObject so: Loop.DestroyObject(so); break;
            case Component c: Loop.DestroyComponent(c); break;
            default: obj.IsDestroyed = true; break;
        }
    }

    private void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].at > Time.Time) continue;
                var obj = _delayedDestroys[i].obj;
                _delayedDestroys.RemoveAt(i);
                if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
            }
        }
        for (var i = 0; i < _destroyQueue.Count; i++) DestroyImmediate(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    public SceneObject CreateCopy(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!template.IsAlive()) throw new ArgumentNullException(nameof(template), "Cannot copy a missing or destroyed template.");
        return Cloner.CreateCopy(template.Root, position, rotation, parent);
    }

    public SceneObject CreateCopy(Template template, Transform? parent = null)
    {
        if (!template.IsAlive()) throw new ArgumentNullException(nameof(template), "Cannot copy a missing or destroyed template.");
        return Cloner.CreateCopy(template.Root, template.Root.Transform.LocalPosition, template.Root.Transform.LocalRotation, parent, worldPose: parent is null);
    }

    /// <summary>A copy of a live object tree, placed like the original.</summary>
    public SceneObject CreateCopy(SceneObject original, Transform? parent = null) =>
        Cloner.CreateCopy(original, original.Transform.Position, original.Transform.Rotation, parent);

    public T? FindFirst<T>() where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
        foreach (var root in scene.RootObjects)
        {
            var found = FindIn(root);
            if (found is not null) return found;
        }
        return null;

        static T? FindIn(SceneObject obj)
        {
            if (!obj.ActiveSelf || obj.IsDestroyed) return null;
            foreach (var c in obj.Components)
                if (c is T t && !c.IsDestroyed && c.Enabled) return t;
            foreach (var child in obj.Transform.Children)
            {
                var f = FindIn(child.SceneObject);
                if (f is not null) return f;
            }
            return null;
        }
    }

    public T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes.LoadedScenes)
        foreach (var root in scene.RootObjects)
            list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list.ToArray();
    }

    /// <summary>
    /// The objects that carry <paramref name="tag"/> (destroyed ones left out; active or not), from an index kept as
    /// tags are set: no scene walk. Valid until the next change of a tag.
    /// </summary>
    public ReadOnlyItems<SceneObject> Tagged(string tag) => Tags.Get(tag);

    /// <summary>Every live root object of the loaded scenes.</summary>
    public IEnumerable<SceneObject> RootObjects => Scenes.LoadedScenes.SelectMany(s => s.RootObjects);

    // ---- notifications to systems ----
    internal void OnObjectDestroyed(IReadOnlyList<SceneObject> objects)
    {
        for (var si = 0; si < _systems.Count; si++) _systems[si].ObjectsDestroyed(objects);
    }

    internal void OnComponentDestroyed(Component c)
    {
        for (var si = 0; si < _systems.Count; si++) _systems[si].ComponentDestroyed(c);
    }

    internal void OnSceneUnloaded(Scene scene) { }

    internal void OnSceneLoaded(Scene scene)
    {
        for (var si = 0; si < _systems.Count; si++) _systems[si].SceneLoaded(scene);
    }

    /// <summary>Quits if that has not happened, then tears every object down with its disable and destroy steps.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _current = this;
        Quit();
        foreach (var root in RootObjects.ToArray())
        {
            try
            {
                DestroyImmediate(root);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"tear-down of '{root.Name}'");
                root.Walk(o =>
                {
                    o.IsDestroyed = true;
                    foreach (var c in o.Components) c.IsDestroyed = true;
                });
            }
        }
        for (var si = 0; si < _systems.Count; si++) _systems[si].Shutdown();
        Resources.DestroyAll();
        Log.Dispose();
        if (_current == this) _current = null;
    }
}

public sealed class EngineOptions
{
    public IClock? Clock { get; init; }
    /// <summary>Where prefs, logs and analytics go; null keeps everything in memory.</summary>
    public string? DataDir { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    public bool IsEditor { get; init; }
    public PlatformId? Platform { get; init; }
    public int MaxFixedStepsPerFrame { get; init; } = 8;
    /// <summary>Log sinks attached before anything else is made, so the preferences' load warnings reach them.</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];
}
