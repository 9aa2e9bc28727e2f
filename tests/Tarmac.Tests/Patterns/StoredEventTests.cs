/*
 * Checks how StoredEvent calls its two kinds of listener: stored ones, which name a target
 * component and a method, and code ones, which are delegates. Receiver writes each call with its
 * argument to the engine's Trace, so a test can see which overload ran, with what value and in
 * what order. Failures are read from the log.
 */
namespace Tarmac.Tests.Patterns;

public sealed class Receiver : Component
{
    private List<string> Trace => TestEngine.Of(Engine).Trace;
    public void Open() => Trace.Add($"{SceneObject.Name}.Open()");
    /// <summary>
    /// Shares its name with the method above, so the listener's argument mode has to pick the
    /// overload.
    /// </summary>
    public void Open(int n) => Trace.Add($"{SceneObject.Name}.Open({n})");
    public void Volume(float v) => Trace.Add($"{SceneObject.Name}.Volume({v})");
    public void Say(string s) => Trace.Add($"{SceneObject.Name}.Say({s})");
    public void Flag(bool b) => Trace.Add($"{SceneObject.Name}.Flag({b})");
    public void Fail() => throw new InvalidOperationException("button broke");
}

public class StoredEventTests : IDisposable
{
    /// <summary>
    /// With rethrow: false, the exception thrown by Fail ends up in Log.Lines, where the last test
    /// looks for it.
    /// </summary>
    private readonly TestEngine _t = new(rethrow: false);
    private List<string> Trace => _t.Trace;

    public StoredEventTests() => Trace.Clear();
    public void Dispose() => _t.Dispose();

    private static Receiver Make(string name) => new SceneObject(name).AddComponent<Receiver>();

    [Fact]
    public void RaisingCallsStoredListenersInOrderThenCodeListenersInOrder()
    {
        var ev = new StoredEvent();
        ev.AddListener(() => Trace.Add("code 1"));
        // Added after the first code listener, yet called before it: stored listeners go first
        // whatever the order of adding.
        ev.Listeners.Add(new StoredListener { Target = Make("B"), Method = "Open" });
        ev.Listeners.Add(new StoredListener { Target = Make("A"), Method = "Open" });
        ev.AddListener(() => Trace.Add("code 2"));
        ev.Invoke();
        Assert.Equal(["B.Open()", "A.Open()", "code 1", "code 2"], Trace);
        Assert.Equal(4, ev.ListenerCount);

        Trace.Clear();
        ev.RemoveAllListeners(); // code listeners only
        ev.Invoke();
        Assert.Equal(["B.Open()", "A.Open()"], Trace);
    }

    /// <summary>
    /// Method, argument mode, constant and expected trace for an event raised with 7. Volume takes
    /// a float, so its rows with 7 and 1 also need the int to be converted.
    /// </summary>
    public static TheoryData<string, ListenerArgument, object?, string> Modes => new()
    {
        { "Open", ListenerArgument.None, null, "R.Open()" },
        { "Open", ListenerArgument.EventArgument, null, "R.Open(7)" },
        { "Open", ListenerArgument.Constant, 3, "R.Open(3)" },
        { "Volume", ListenerArgument.EventArgument, null, "R.Volume(7)" },
        { "Volume", ListenerArgument.Constant, 1, "R.Volume(1)" },
        { "Volume", ListenerArgument.Constant, 0.5f, "R.Volume(0.5)" },
        { "Say", ListenerArgument.Constant, "hi", "R.Say(hi)" },
        { "Flag", ListenerArgument.Constant, true, "R.Flag(True)" },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void StoredListenersGetNoArgumentTheEventsOrTheirConstant(string method, ListenerArgument mode, object? constant, string expected)
    {
        var ev = new StoredEvent<int>();
        ev.Listeners.Add(new StoredListener { Target = Make("R"), Method = method, Argument = mode, Constant = constant });
        var seen = 0;
        // The stored listener's mode has no effect on code listeners; this one receives 7 in each
        // row.
        ev.AddListener(x => seen = x);
        ev.Invoke(7);
        Assert.Equal([expected], Trace);
        Assert.Equal(7, seen);
        Assert.Empty(_t.Log.Lines);
    }

    [Fact]
    public void ABrokenListenerIsReportedAndTheOthersStillRun()
    {
        var dead = Make("Dead");
        Component.DestroyNow(dead);
        var ev = new StoredEvent();
        // Five listeners cannot run, but only three are logged: the one that throws, the missing
        // method and the constant that does not fit. A destroyed or null target is passed over
        // silently.
        ev.Listeners.Add(new StoredListener { Target = Make("A"), Method = "Fail" });
        ev.Listeners.Add(new StoredListener { Target = dead, Method = "Open" });
        ev.Listeners.Add(new StoredListener { Target = Make("B"), Method = "Missing" });
        ev.Listeners.Add(new StoredListener { Target = Make("C"), Method = "Say", Argument = ListenerArgument.Constant, Constant = new object() });
        ev.Listeners.Add(new StoredListener { Target = null, Method = "Open" });
        ev.Listeners.Add(new StoredListener { Target = Make("D"), Method = "Open" });
        ev.Invoke();

        Assert.Equal(["D.Open()"], Trace);
        // Assert.Collection also fixes the number of lines and their order, which follows the
        // order of the listeners.
        Assert.Collection(_t.Log.Lines,
            l => Assert.Contains("button broke", l.Message),
            l => Assert.Contains("'Missing'", l.Message),
            l => Assert.Contains("Receiver.Say cannot take", l.Message));
    }
}
