/*
 * Drives a StateMachine over three TracedState components and compares the order of entries and
 * exits. The machine switches states by setting Enabled; the engine answers with OnActivate and
 * OnDeactivate, which write to the Trace that the tests read. CanEnter and CanExit let a test
 * refuse a switch.
 */
namespace Tarmac.Tests.Patterns;

public class TracedState : StateComponent
{
    [NotStored] public bool mayEnter = true, mayExit = true;
    [NotStored] public Action? onEnter;
    protected override void OnActivate()
    {
        TestEngine.Of(Engine).Trace.Add($"{SceneObject.Name}.enter");
        // Runs after the entry is traced, so a switch made in the callback shows up behind it.
        onEnter?.Invoke();
    }
    protected override void OnDeactivate() => TestEngine.Of(Engine).Trace.Add($"{SceneObject.Name}.exit");
    public override bool CanEnter() => mayEnter;
    public override bool CanExit() => mayExit;
}

public class StateMachineTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly StateMachine<TracedState> _m = new();
    private readonly TracedState _a, _b, _c;
    private List<string> Trace => _t.Trace;

    public StateMachineTests()
    {
        Trace.Clear();
        _a = State("A");
        _b = State("B");
        _c = State("C");
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Adding the component can already trace an entry, and disabling it an exit, so the trace is
    /// cleared last.
    /// </summary>
    private TracedState State(string name)
    {
        var s = new SceneObject(name).AddComponent<TracedState>();
        s.Enabled = false; // states start disabled; the machine enables one at a time
        _t.Trace.Clear();
        return s;
    }

    [Fact]
    public void SetEntersLeavesAndIgnoresTheCurrentState()
    {
        Assert.Null(_m.CurrentState);
        Assert.True(_m.SetState(_a));
        // Setting the current state again reports success but runs neither exit nor entry, as the
        // trace below shows.
        Assert.True(_m.SetState(_a));
        Assert.True(_m.SetState(_b));
        Assert.Equal(["A.enter", "A.exit", "B.enter"], Trace);
        Assert.Same(_b, _m.CurrentState);
        Assert.Equal((false, true), (_a.Enabled, _b.Enabled));
    }

    [Fact]
    public void ResetLeavesAndEntersEvenTheCurrentState()
    {
        _m.SetState(_a);
        Trace.Clear();
        Assert.True(_m.ResetState(_a));
        Assert.Equal(["A.exit", "A.enter"], Trace);
        Assert.True(_a.Enabled);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ARefusedExitOrEntryChangesNothing(bool mayExit, bool mayEnter)
    {
        _m.SetState(_a);
        Trace.Clear();
        _a.mayExit = mayExit;
        _b.mayEnter = mayEnter;
        // Both permissions have to be asked before anything is left. If A were left first, a
        // refusal by B would leave no state active.
        Assert.False(_m.SetState(_b));
        Assert.False(_m.ResetState(_b));
        Assert.Empty(Trace);
        Assert.Same(_a, _m.CurrentState);
    }

    [Fact]
    public void ASwitchFromInsideAnEntryNestsAndLeavesTheLatestStateCurrent()
    {
        _m.SetState(_a);
        // The inner switch leaves B, so the machine must already hold B as current when it enables
        // it. Once the inner call has returned, the outer one must not write B back over C.
        _b.onEnter = () => _m.SetState(_c);
        Trace.Clear();
        _m.SetState(_b);
        Assert.Equal(["A.exit", "B.enter", "B.exit", "C.enter"], Trace);
        Assert.Same(_c, _m.CurrentState);
        Assert.Equal((false, false, true), (_a.Enabled, _b.Enabled, _c.Enabled));
    }

    [Fact]
    public void ADestroyedStateIsNotTouchedWhenLeft()
    {
        _m.SetState(_a);
        // Only the component is destroyed. The machine still holds it as current and has to move
        // on without asking it or disabling it.
        Component.DestroyNow(_a);
        Trace.Clear();
        Assert.True(_m.SetState(_b));
        Assert.Equal(["B.enter"], Trace);
        Assert.True(_a.Enabled); // left as it was
    }

    [Fact]
    public void AStateOnAnInactiveObjectRunsItsEntryWhenTheObjectComesOn()
    {
        _c.SceneObject.SetActive(false);
        // SetState enables the component at once, but the engine holds back OnActivate until the
        // object itself is active.
        _m.SetState(_c);
        Assert.Empty(Trace);
        Assert.True(_c.Enabled);
        _c.SceneObject.SetActive(true);
        Assert.Equal(["C.enter"], Trace);
    }
}
