namespace Tarmac;

/// <summary>
/// One running game: scenes, clock, scheduler, sequences, tweens, input, log, preferences, resources, and a store
/// of its own for the run state that static entry points reach (<see cref="Local{T}"/>).
/// <see cref="Current"/> is the engine that static helpers (Time, Input, Log, ...) talk to on this thread.
/// </summary>
public sealed partial class Engine : IDisposable
{
    private bool _quitRequested;
    private bool _disposed;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        // the creating thread talks to the new engine
        t_current = this;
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
        Data = Options.DataDir is null ? null : new DataFolder(Options.DataDir);
        Prefs = new PrefsStore(Data?.Prefs, Log);
        Resources = new ResourceStore();
        Application = new ApplicationState(Options.Platform, Options.IsEditor);
        Analytics = new AnalyticsSink(Data?.Outbox(DataFolder.EngineOutbox), Log, Time);
        Random = new SharedRandomState(Options.Seed);
        Cloner = new Cloner(this);
        Content = new ContentTypes();
        _lastClock = Clock.Now;
    }

    public EngineOptions Options { get; }
    /// <summary>Where prefs, logs and analytics are written; null when everything stays in memory.</summary>
    public DataFolder? Data { get; }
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

    /// <summary>The stamp of the latest change of a transform's pose (<see cref="Transform.Version"/>).</summary>
    internal long TransformChanges;

    /// <summary>The last collider id given: ids order this engine's colliders by when they were made.</summary>
    internal int ColliderIds;

    /// <summary>Input for the next frames (backend, script or test); polled at the start of each frame.</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>Tests set this to see exceptions from hooks instead of log lines.</summary>
    public bool RethrowHookExceptions { get; set; }

    public bool IsRunning => !_quitRequested;

    /// <summary>Scene objects made (loaded, copied or created) and destroyed so far: a frame that changes neither is steady play.</summary>
    public long ObjectsCreated { get; internal set; }

    public long ObjectsDestroyed { get; internal set; }

    /// <summary>Quits if that has not happened, then tears every object down with its disable and destroy steps.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        using var scope = Enter();
        Quit();
        foreach (var root in RootObjects.ToArray())
        {
            try
            {
                DestroyNow(root);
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
        DropLocals();
        Log.Dispose();
    }
}
