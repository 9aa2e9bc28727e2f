/*
 * Gives tests an engine they drive by hand, and components that record which hooks ran. A test
 * creates a TestEngine, builds a scene with Load and advances it with Frames; time moves only by
 * the steps it asks for. Tracer, Actor and Quiet append to one static list, so the order of hooks
 * across objects can be read from it. That list outlives an engine, so a test that compares the
 * whole trace has to clear it first.
 */
namespace Tarmac.Tests;

/// <summary>A headless engine with a manual clock, an in-memory log and hook exceptions surfaced.</summary>
public sealed class TestEngine : IDisposable
{
    /// <summary>
    /// Exceptions from hooks are rethrown unless rethrow is false, so a faulty hook fails the test
    /// rather than passing unseen. The sink is added once the engine exists, so Log holds only what
    /// is written after construction.
    /// </summary>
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
        // The scene is loaded by name, so it has to be defined first.
        Engine.Scenes.Define(name, build);
        Engine.Scenes.LoadNow(name);
        return Engine.Scenes.ActiveScene;
    }

    /// <summary>
    /// Each of the n frames lasts dt seconds, so Frames(3, 0.5) advances the engine by three steps
    /// of half a second, subject to its own time limits.
    /// </summary>
    public void Frames(int n = 1, double dt = 1.0 / 60.0) => Engine.Step(n, dt);

    public void Dispose() => Engine.Dispose();
}

/// <summary>Records every hook call as "Name.Hook" into a shared trace.</summary>
public class Tracer : Component
{
    public static List<string> Trace { get; } = new();
    public string label = "";

    /// <summary>
    /// Evaluated at each hook, so a label set after creation shows only in later entries.
    /// </summary>
    private string L => label.Length > 0 ? label : SceneObject.Name;
    protected override void OnCreate() => Trace.Add($"{L}.OnCreate");
    protected override void OnActivate() => Trace.Add($"{L}.OnActivate");
    protected override void OnStart() => Trace.Add($"{L}.OnStart");
    protected override void OnFixedStep() => Trace.Add($"{L}.OnFixedStep");
    protected override void OnFrame() => Trace.Add($"{L}.OnFrame");
    protected override void OnLateFrame() => Trace.Add($"{L}.OnLateFrame");
    protected override void OnDeactivate() => Trace.Add($"{L}.OnDeactivate");
    protected override void OnRemove() => Trace.Add($"{L}.OnRemove");
    protected override void OnQuit() => Trace.Add($"{L}.OnQuit");
}

/// <summary>A tracer that also runs per-instance actions from its hooks, to change the world mid-frame.</summary>
public class Actor : Tracer
{
    /// <summary>
    /// Actions are optional, and a null one does nothing. The fixed step and quit hooks have no
    /// action and are only traced.
    /// </summary>
    [NotStored] public Action<Actor>? onCreate, onActivate, onStart, onFrame, onLateFrame, onDeactivate, onRemove;

    /// <summary>
    /// The base call comes first in these overrides, so the actor's own entry stands in the trace
    /// before any entries its action causes, for example by destroying another object.
    /// </summary>
    protected override void OnCreate() { base.OnCreate(); onCreate?.Invoke(this); }
    protected override void OnActivate() { base.OnActivate(); onActivate?.Invoke(this); }
    protected override void OnStart() { base.OnStart(); onStart?.Invoke(this); }
    protected override void OnFrame() { base.OnFrame(); onFrame?.Invoke(this); }
    protected override void OnLateFrame() { base.OnLateFrame(); onLateFrame?.Invoke(this); }
    protected override void OnDeactivate() { base.OnDeactivate(); onDeactivate?.Invoke(this); }
    protected override void OnRemove() { base.OnRemove(); onRemove?.Invoke(this); }
}

/// <summary>Traces only creation, enable, disable and destroy: frame hooks stay out of the trace.</summary>
public class Quiet : Component
{
    /// <summary>
    /// Start and quit are recorded too; only the fixed step, frame and late frame hooks are left
    /// out. Entries go to the list of Tracer, so both kinds of component can be compared in one
    /// sequence.
    /// </summary>
    public string label = "";
    private string L => label.Length > 0 ? label : SceneObject.Name;
    protected override void OnCreate() => Tracer.Trace.Add($"{L}.OnCreate");
    protected override void OnActivate() => Tracer.Trace.Add($"{L}.OnActivate");
    protected override void OnStart() => Tracer.Trace.Add($"{L}.OnStart");
    protected override void OnDeactivate() => Tracer.Trace.Add($"{L}.OnDeactivate");
    protected override void OnRemove() => Tracer.Trace.Add($"{L}.OnRemove");
    protected override void OnQuit() => Tracer.Trace.Add($"{L}.OnQuit");
}
