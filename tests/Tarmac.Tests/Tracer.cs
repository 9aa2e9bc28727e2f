
/*
 * Provides components that write their lifecycle hook calls into the trace of the engine they
 * belong to, so tests can compare the order of calls as text. The trace is found through
 * TestEngine.Of(Engine), which keeps engines apart without static state here. Actor builds on
 * Tracer and adds actions, while Quiet is separate and leaves the per-frame hooks out.
 */
namespace Tarmac.Tests;

/// <summary>Records every hook call as "Name.Hook" into the trace of its test engine.</summary>
public class Tracer : Component
{
    public string label = "";

    /// <summary>
    /// A label tells apart several tracers on one object; without one the entry follows the
    /// object's current name.
    /// </summary>
    private string L => label.Length > 0 ? label : SceneObject.Name;
    protected override void OnCreate() => TestEngine.Of(Engine).Trace.Add($"{L}.OnCreate");
    protected override void OnActivate() => TestEngine.Of(Engine).Trace.Add($"{L}.OnActivate");
    protected override void OnStart() => TestEngine.Of(Engine).Trace.Add($"{L}.OnStart");
    protected override void OnFixedStep() => TestEngine.Of(Engine).Trace.Add($"{L}.OnFixedStep");
    protected override void OnFrame() => TestEngine.Of(Engine).Trace.Add($"{L}.OnFrame");
    protected override void OnLateFrame() => TestEngine.Of(Engine).Trace.Add($"{L}.OnLateFrame");
    protected override void OnDeactivate() => TestEngine.Of(Engine).Trace.Add($"{L}.OnDeactivate");
    protected override void OnRemove() => TestEngine.Of(Engine).Trace.Add($"{L}.OnRemove");
    protected override void OnQuit() => TestEngine.Of(Engine).Trace.Add($"{L}.OnQuit");
}

/// <summary>A tracer that also runs per-instance actions from its hooks, to change the world mid-frame.</summary>
public class Actor : Tracer
{
    /// <summary>
    /// A null action leaves plain tracing. An action has to be set before its hook runs, and it
    /// receives the component itself.
    /// </summary>
    [NotStored] public Action<Actor>? onCreate, onActivate, onStart, onFrame, onLateFrame, onDeactivate, onRemove;

    /// <summary>
    /// In these overrides the base call comes first, so the hook's own entry precedes anything its
    /// action adds to the trace.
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
    public string label = "";
    private string L => label.Length > 0 ? label : SceneObject.Name;
    protected override void OnCreate() => TestEngine.Of(Engine).Trace.Add($"{L}.OnCreate");
    protected override void OnActivate() => TestEngine.Of(Engine).Trace.Add($"{L}.OnActivate");
    /// <summary>
    /// Start and quit are recorded here as well.
    /// </summary>
    protected override void OnStart() => TestEngine.Of(Engine).Trace.Add($"{L}.OnStart");
    protected override void OnDeactivate() => TestEngine.Of(Engine).Trace.Add($"{L}.OnDeactivate");
    protected override void OnRemove() => TestEngine.Of(Engine).Trace.Add($"{L}.OnRemove");
    protected override void OnQuit() => TestEngine.Of(Engine).Trace.Add($"{L}.OnQuit");
}
