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
