/*
 * Tests calling component methods by name after a delay or at an interval. Small components write
 * to the engine's trace when called, and the tests step frames of a chosen length and compare the
 * whole trace, so order, count and game time are checked together. Calls run inside a frame, so a
 * traced time is that of the first frame at or past the due time. Lookup counts are kept per
 * component type, which is why the tests that count them have component types of their own.
 */
namespace Tarmac.Tests.Timing;

public class Invoker : Component
{
    public string label = "";
    private string L => label.Length > 0 ? label : SceneObject.Name;

    private void Ping() => TestEngine.Of(Engine).Trace.Add($"{L}@{Time.GameTime:0.####}");
    private void Mark() => TestEngine.Of(Engine).Trace.Add(L);
    public void Stop() => CancelRuns();
    /// <summary>
    /// Cancels its own repetition from inside the call, while the scheduler is still running it.
    /// </summary>
    private void PingAndCancel()
    {
        TestEngine.Of(Engine).Trace.Add(L);
        CancelRuns(nameof(PingAndCancel));
    }
    /// <summary>
    /// Asks for itself again with no delay, which would never end if the same frame ran the new
    /// request.
    /// </summary>
    private void Again()
    {
        TestEngine.Of(Engine).Trace.Add(L);
        RunLater(nameof(Again), 0f);
    }
    private int Value() => 1;
    private void WithArgument(int x) => TestEngine.Of(Engine).Trace.Add($"{x}");
}

/// <summary>
/// Declares nothing itself, so a private method can only be found by searching the base type.
/// </summary>
public sealed class DerivedInvoker : Invoker;

public sealed class CountedInvoker : Component
{
    private void Ping() { }
}

public sealed class PreparedInvoker : Component
{
    public int Pings;
    private void Ping() => Pings++;
}

public class SchedulerTests : IDisposable
{
    private const double Dt = 0.0625; // exact in binary: due times compare without rounding noise
    private readonly TestEngine _t = new();
    private List<string> Trace => _t.Trace;

    /// <summary>
    /// Tests compare the complete trace, so it has to be empty when they begin.
    /// </summary>
    public SchedulerTests() => Trace.Clear();
    public void Dispose() => _t.Dispose();

    private T Add<T>(string name) where T : Component, new() => new SceneObject(name).AddComponent<T>();

    [Fact]
    public void InvokeCallsOnceAfterTheDelayInGameTime()
    {
        var a = Add<Invoker>("A");
        a.RunLater("Ping", 0.2f);
        Assert.True(a.IsRunScheduled("Ping"));
        // Three frames reach 0.1875, short of 0.2; the fourth, at 0.25, makes the call.
        _t.Frames(3, Dt);
        Assert.Empty(Trace);
        _t.Frames(10, Dt);
        Assert.Equal(["A@0.25"], Trace);
        Assert.False(a.IsRunScheduled("Ping"));
    }

    [Fact]
    public void RunRepeatingWaitsTheFirstDelayThenEveryInterval()
    {
        var a = Add<Invoker>("A");
        a.RunRepeating("Ping", 0.125f, 0.25f);
        _t.Frames(16, Dt);
        Assert.Equal(["A@0.125", "A@0.375", "A@0.625", "A@0.875"], Trace);
    }

    [Fact]
    public void ALongFrameCatchesUpOnEveryMissedCallInDueOrder()
    {
        // Raises the cap on a frame's length so that the one-second frame below counts in full.
        _t.Engine.Time.MaximumDeltaTime = 2f;
        var a = Add<Invoker>("A");
        var b = Add<Invoker>("B");
        var c = Add<Invoker>("C");
        a.RunRepeating("Mark", 0.125f, 0.125f);
        b.RunRepeating("Mark", 0.1875f, 0.25f);
        c.RunLater("Mark", 0.3f);
        _t.Frames(1, 1.0);
        // A is due at each eighth of a second up to 1.0, B at 0.1875, 0.4375, 0.6875 and 0.9375,
        // and C at 0.3. Merged by due time, C falls between A's 0.25 and 0.375.
        Assert.Equal("A B A C A B A A B A A B A", string.Join(' ', Trace));
    }

    [Fact]
    public void CancelStopsOneNameOrAll()
    {
        var a = Add<Invoker>("A");
        a.RunRepeating("Ping", 0f, 0.125f);
        a.RunRepeating("PingAndCancel", 0.5f, 0.125f);
        a.CancelRuns("Ping");
        Assert.False(a.IsRunScheduled("Ping"));
        Assert.True(a.IsRunScheduled("PingAndCancel"));
        _t.Frames(16, Dt);
        Assert.Equal(["A"], Trace); // the other one cancelled itself on its first call

        Trace.Clear();
        a.RunRepeating("Ping", 0f, 0.125f);
        a.RunLater("Stop", 0.3f);
        _t.Frames(16, Dt);
        // Game time stands at 1.0 here. The zero delay is served by the next frame, at 1.0625, but
        // the interval counts from 1.0, giving 1.125 and 1.25. Stop, due at 1.3, runs at 1.3125
        // and so prevents the call due at 1.375.
        Assert.Equal(["A@1.0625", "A@1.125", "A@1.25"], Trace);
        Assert.False(a.IsRunScheduled("Ping"));
    }

    [Fact]
    public void AnInvocationScheduledFromAnInvokedMethodWaitsForTheNextFrame()
    {
        var a = Add<Invoker>("A");
        a.RunLater("Again", 0f);
        _t.Frames(3, Dt);
        Assert.Equal(["A", "A", "A"], Trace);
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("WithArgument")]
    [InlineData("Value")]
    [InlineData("")]
    public void ANameWithoutAParameterlessVoidMethodFailsAtTheCall(string name)
    {
        var a = Add<Invoker>("A");
        var ex = Assert.Throws<ArgumentException>(() => a.RunLater(name, 1f));
        Assert.Contains("Invoker", ex.Message);
        Assert.Throws<ArgumentException>(() => a.RunRepeating(name, 1f, 1f));
        Assert.Throws<ArgumentException>(() => a.PrepareRun(name));
        // Asking about a name that cannot be called answers false and does not throw.
        Assert.False(a.IsRunScheduled(name));
    }

    [Fact]
    public void APreparedNameIsFoundAheadAndNotLookedUpAgainAtTheRequest()
    {
        var p = Add<PreparedInvoker>("P");
        Assert.Equal(0, Scheduler.ResolvedOn(typeof(PreparedInvoker)));
        p.PrepareRun("Ping");
        Assert.Equal(1, Scheduler.ResolvedOn(typeof(PreparedInvoker)));
        // Preparing only looks the method up; nothing is scheduled by it.
        Assert.False(p.IsRunScheduled("Ping"));

        p.RunLater("Ping", 0.1f);
        _t.Frames(10, Dt);
        Assert.Equal(1, p.Pings);
        Assert.Equal(1, Scheduler.ResolvedOn(typeof(PreparedInvoker)));
    }

    /// <summary>
    /// NaN is a case of its own because it compares false with every bound, so a plain "less than"
    /// check would let it in.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(0.001f)] // shorter than a fixed step: many calls a frame
    [InlineData(1e-30f)] // below the clock's precision: it would never move on
    public void ARepeatRateMustBeAtLeastOneFixedStep(float rate)
    {
        var a = Add<Invoker>("A");
        Assert.Throws<ArgumentOutOfRangeException>(() => a.RunRepeating("Ping", 0f, rate));
    }

    [Fact]
    public void PrivateMethodsOfABaseTypeAreFoundAndResolvedOncePerType()
    {
        var d = Add<DerivedInvoker>("D");
        d.RunLater("Ping", 0f);
        _t.Frames(1, Dt);
        Assert.Equal(["D@0.0625"], Trace);

        Assert.Equal(0, Scheduler.ResolvedOn(typeof(CountedInvoker)));
        // Three objects and both kinds of request share one lookup.
        Add<CountedInvoker>("X").RunLater("Ping", 1f);
        Add<CountedInvoker>("Y").RunRepeating("Ping", 1f, 1f);
        Add<CountedInvoker>("Z").RunLater("Ping", 1f);
        Assert.Equal(1, Scheduler.ResolvedOn(typeof(CountedInvoker)));
    }

    [Fact]
    public void TimeScaleZeroHoldsInvocationsUntilTimeRunsAgain()
    {
        var a = Add<Invoker>("A");
        a.RunRepeating("Ping", 0.125f, 0.125f);
        _t.Frames(2, Dt);
        _t.Engine.Time.TimeScale = 0f;
        _t.Frames(20, Dt);
        // The twenty held frames add no game time, so no missed calls pile up for later.
        Assert.Equal(["A@0.125"], Trace);
        _t.Engine.Time.TimeScale = 1f;
        _t.Frames(2, Dt);
        Assert.Equal(["A@0.125", "A@0.25"], Trace);
    }

    [Fact]
    public void InvocationsGoOnWhileDisabledAndEndWithTheComponent()
    {
        var a = Add<Invoker>("A");
        var b = Add<Invoker>("B");
        var c = Add<Invoker>("C");
        foreach (var x in new[] { a, b, c }) x.RunRepeating("Mark", 0.0625f, 0.0625f);
        a.Enabled = false;
        _t.Frames(1, Dt);
        Assert.Equal("A B C", string.Join(' ', Trace));

        Trace.Clear();
        Component.Destroy(b);
        Component.Destroy(c.SceneObject);
        _t.Frames(1, Dt); // destroyed at the end of this frame, after the invocations ran
        _t.Frames(3, Dt);
        // The first A B C comes from the frame in which the destruction was requested, the three
        // A's from the frames after it, where only the disabled component is left.
        Assert.Equal("A B C A A A", string.Join(' ', Trace));
        Assert.False(b.IsRunScheduled("Mark"));
    }
}
