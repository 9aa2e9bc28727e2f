using Tarmac;

namespace Tarmac.Tests;

/// <summary>A headless engine with a manual clock, an in-memory log and hook exceptions surfaced.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(int seed = 1, string? dataDir = null, bool rethrow = true)
    {
        Engine = new Engine(new EngineOptions { Seed = seed, DataDir = dataDir });
        Engine.RethrowHookExceptions = rethrow;
        Log = new MemoryLogSink();
        Engine.Log.AddSink(Log);
        Engine.Content.Register(typeof(TestEngine).Assembly);
        Engine.Content.Register(typeof(Engine).Assembly);
    }

    public Engine Engine { get; }
    public MemoryLogSink Log { get; }

    /// <summary>Defines a scene in code and loads it at once.</summary>
    public Scene Load(string name, Action<SceneBuilder> build)
    {
        Engine.Scenes.Define(name, build);
        Engine.Scenes.LoadNow(name);
        return Engine.Scenes.ActiveScene;
    }

    public void Frames(int n = 1, double dt = 1.0 / 60.0) => Engine.Step(n, dt);

    public void Dispose() => Engine.Dispose();
}

/// <summary>Records every hook call as "Name.Hook" into a shared trace.</summary>
public class Tracer : Component
{
    public static List<string> Trace { get; } = new();
    public string label = "";

    private string L => label.Length > 0 ? label : SceneObject.Name;
    protected override void Awake() => Trace.Add($"{L}.Awake");
    protected override void OnEnable() => Trace.Add($"{L}.OnEnable");
    protected override void Start() => Trace.Add($"{L}.Start");
    protected override void FixedUpdate() => Trace.Add($"{L}.FixedUpdate");
    protected override void Update() => Trace.Add($"{L}.Update");
    protected override void LateUpdate() => Trace.Add($"{L}.LateUpdate");
    protected override void OnDisable() => Trace.Add($"{L}.OnDisable");
    protected override void OnDestroy() => Trace.Add($"{L}.OnDestroy");
    protected override void OnApplicationQuit() => Trace.Add($"{L}.OnApplicationQuit");
}

/// <summary>A tracer that also runs per-instance actions from its hooks, to change the world mid-frame.</summary>
public class Actor : Tracer
{
    [NotStored] public Action<Actor>? onAwake, onEnable, onStart, onUpdate, onLateUpdate, onDisable, onDestroy;

    protected override void Awake() { base.Awake(); onAwake?.Invoke(this); }
    protected override void OnEnable() { base.OnEnable(); onEnable?.Invoke(this); }
    protected override void Start() { base.Start(); onStart?.Invoke(this); }
    protected override void Update() { base.Update(); onUpdate?.Invoke(this); }
    protected override void LateUpdate() { base.LateUpdate(); onLateUpdate?.Invoke(this); }
    protected override void OnDisable() { base.OnDisable(); onDisable?.Invoke(this); }
    protected override void OnDestroy() { base.OnDestroy(); onDestroy?.Invoke(this); }
}

/// <summary>Traces only creation, enable, disable and destroy: frame hooks stay out of the trace.</summary>
public class Quiet : Component
{
    public string label = "";
    private string L => label.Length > 0 ? label : SceneObject.Name;
    protected override void Awake() => Tracer.Trace.Add($"{L}.Awake");
    protected override void OnEnable() => Tracer.Trace.Add($"{L}.OnEnable");
    protected override void Start() => Tracer.Trace.Add($"{L}.Start");
    protected override void OnDisable() => Tracer.Trace.Add($"{L}.OnDisable");
    protected override void OnDestroy() => Tracer.Trace.Add($"{L}.OnDestroy");
    protected override void OnApplicationQuit() => Tracer.Trace.Add($"{L}.OnApplicationQuit");
}
