/*
 * Checks what happens when a component's per-frame hook throws: the other components still get
 * their turn, and repeats of the same fault are counted instead of logged in full. Each test loads
 * a scene of Ticker components, arms some with the name of a hook, runs frames and reads the
 * counters and the log. Rethrowing starts switched off; the last test turns it on to look at an
 * aborted frame.
 */
namespace Tarmac.Tests.Core;

/// <summary>A per-frame hook that throws is logged under its own name and costs no other component its turn.</summary>
public class HookFaultTests : IDisposable
{
    private readonly TestEngine _t = new(rethrow: false);
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Counts each call before it may throw, so a call that fails still shows in the counters.
    /// </summary>
    private sealed class Ticker : Component
    {
        /// <summary>
        /// A value that matches none of the three hook names throws nowhere, which is how a test
        /// disarms a Ticker.
        /// </summary>
        public string Throws = "";
        public int FixedSteps, Frames, LateFrames;

        protected override void OnFixedStep()
        {
            FixedSteps++;
            if (Throws == "FixedStep") throw new InvalidOperationException("bad step");
        }

        protected override void OnFrame()
        {
            Frames++;
            if (Throws == "Frame") throw new InvalidOperationException("bad frame");
        }

        protected override void OnLateFrame()
        {
            LateFrames++;
            if (Throws == "LateFrame") throw new InvalidOperationException("bad late frame");
        }
    }

    /// <summary>
    /// Crosses three hooks with a first, middle, last, adjacent and outermost choice of throwers
    /// among five objects, which gives 15 cases.
    /// </summary>
    public static TheoryData<string, int[]> Throwers()
    {
        var data = new TheoryData<string, int[]>();
        foreach (var hook in new[] { "FixedStep", "Frame", "LateFrame" })
        {
            data.Add(hook, [0]);
            data.Add(hook, [2]);
            data.Add(hook, [4]);
            data.Add(hook, [1, 2]); // two in a row: the walk resumes twice
            data.Add(hook, [0, 4]);
        }
        return data;
    }

    /// <summary>
    /// Arms the throwers by index once the load is done, so 2 stands for object T2.
    /// </summary>
    private Ticker[] Five(string hook, int[] throwers)
    {
        var tickers = new Ticker[5];
        _t.Load("S", b =>
        {
            for (var i = 0; i < tickers.Length; i++) tickers[i] = b.CreateObject("T" + i).AddComponent<Ticker>();
        });
        foreach (var i in throwers) tickers[i].Throws = hook;
        return tickers;
    }

    [Theory]
    [MemberData(nameof(Throwers))]
    public void EveryComponentRunsEachFrameAndOneFaultIsLoggedOnceForTheFirstObjectThenCounted(string hook, int[] throwers)
    {
        var tickers = Five(hook, throwers);
        _t.Frames(3, 0.02); // one fixed step a frame

        foreach (var t in tickers) Assert.Equal((3, 3, 3), (t.FixedSteps, t.Frames, t.LateFrames));
        // the same throw in the same hook of the same type: one trace, naming the first object it came from
        var trace = Assert.Single(_t.Log.Messages, m => m.Contains("InvalidOperationException"));
        Assert.StartsWith($"InvalidOperationException in Ticker.{hook} on 'T{throwers[0]}': bad ", trace);
        Assert.Contains(nameof(Ticker), trace[trace.IndexOf('\n')..]); // its stack

        // Three frames give 3 throws per thrower, and the first became the trace. Throwers [1, 2]
        // thus leave 6 - 1 = 5 repeats in 2 places; a single thrower leaves 2, with no places
        // named.
        _t.Engine.Log.FlushRepeats();
        var places = throwers.Length == 1 ? "" : $", in {throwers.Length} places";
        Assert.EndsWith($"(repeated {3 * throwers.Length - 1} more times{places})", _t.Log.Messages.Last());
    }

    [Fact]
    public void TwoThousandCopiesThrowingInAHookLogOneTraceAndCounts()
    {
        _t.Load("S", b =>
        {
            for (var i = 0; i < 2000; i++) b.CreateObject($"Player ({i})").AddComponent<Ticker>().Throws = "Frame";
        });
        _t.Frames(3, 0.02);
        Assert.Single(_t.Log.Messages, m => m.Contains("bad frame\n"));
        // The 6000 throws pass 10, 100 and 1000, so three count lines follow the trace; the number
        // of places stops at 100.
        Assert.Equal(
        [
            "InvalidOperationException in Ticker.Frame: bad frame (10 times so far, in 10 places)",
            "InvalidOperationException in Ticker.Frame: bad frame (100 times so far, in 100 or more places)",
            "InvalidOperationException in Ticker.Frame: bad frame (1000 times so far, in 100 or more places)",
        ], _t.Log.Messages.Skip(1));
        _t.Load("Next", _ => { }); // a scene load says how often it came since
        Assert.Equal("InvalidOperationException in Ticker.Frame: bad frame (repeated 5999 more times, in 100 or more places)", _t.Log.Messages.Last());
    }

    [Fact]
    public void ARethrownFaultLeavesTheListUsableForTheNextFrame()
    {
        _t.Engine.RethrowHookExceptions = true;
        var tickers = Five("Frame", [1]);
        Assert.Throws<InvalidOperationException>(() => _t.Frames(1, 0.02));
        // The exception left the walk at T1, after its counter rose, so T2 to T4 had no turn.
        Assert.Equal([1, 1, 0, 0, 0], tickers.Select(t => t.Frames));

        tickers[1].Throws = "";
        // A component added after the aborted walk must still join the list and run in the next
        // frame.
        var late = new SceneObject("Late").AddComponent<Ticker>();
        _t.Frames(1, 0.02);
        Assert.Equal([2, 2, 1, 1, 1], tickers.Select(t => t.Frames));
        Assert.Equal(1, late.Frames);
    }
}
