/*
 * Checks when coroutine-style sequences resume, stop and fail, by running them on a private test
 * engine in frames of 1/16 s. Routines are started through a Starter component, either from its
 * start hook or by a direct call, and leave text entries in the engine's Trace. A test then
 * advances the engine by a set number of frames and compares the entries, many of them stamped
 * with game time. Expected times therefore depend on the frame in which a routine was started, so
 * an extra frame before the start shifts them all.
 */
using System.Collections;

namespace Tarmac.Tests.Timing;

public class SequenceTests : IDisposable
{
    /// <summary>
    /// 1/16 has an exact binary form, so sums of frames hit wait times such as 0.25 (4 frames)
    /// without rounding error. A step like 0.1 could make a wait end one frame early or late.
    /// </summary>
    private const double Dt = 0.0625;
    private readonly TestEngine _t = new();
    private List<string> Trace => _t.Trace;

    public SequenceTests()
    {
        Trace.Clear();
        // A fixed step of 1000 s is far longer than the game time a test here covers, which stays
        // under two seconds.
        _t.Engine.Time.FixedDeltaTime = 1000f;
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Four decimals are enough to print one frame (0.0625) in full, so entries from neighbouring
    /// frames stay distinct.
    /// </summary>
    private void Mark(string what) => Trace.Add($"{what}@{Time.GameTime:0.####}");

    /// <summary>An object whose Start begins <paramref name="routine"/>, as game code does.</summary>
    private Starter StartIn(Func<Starter, IEnumerator> routine, string name = "S")
    {
        var s = new SceneObject(name).AddComponent<Starter>();
        // The action is set after the component is added and relies on the start hook running
        // later, in the frame below.
        s.onStart = () => s.StartSequence(routine(s));
        _t.Frames(1, Dt); // Start runs in this frame, at game time 0.0625
        return s;
    }

    [Fact]
    public void RunsToItsFirstWaitAtOnceThenWaitsGameSeconds()
    {
        IEnumerator R(Starter _)
        {
            Mark("start");
            yield return Wait.Seconds(0.25f);
            Mark("after");
            yield return Wait.Seconds(0f);
            Mark("zero");
        }
        StartIn(R);
        Assert.Equal(["start@0.0625"], Trace);
        _t.Frames(10, Dt);
        // The 0.25 s wait counts from the start at 0.0625, giving 0.3125. A wait of zero seconds
        // still gives up the rest of the frame, so the last mark comes one frame later, at 0.375.
        Assert.Equal(["start@0.0625", "after@0.3125", "zero@0.375"], Trace);
    }

    [Fact]
    public void NullWaitsForTheNextFrameAndConditionsAreTestedOncePerFrame()
    {
        var flag = false;
        var tests = 0;
        IEnumerator R(Starter _)
        {
            yield return null;
            Mark("next");
            yield return Wait.Until(() => { tests++; return flag; });
            Mark("until");
        }
        StartIn(R);
        _t.Frames(1, Dt);
        Assert.Equal(["next@0.125"], Trace);
        _t.Frames(3, Dt);
        // The condition is not tested in the frame that yields it (0.125). The three frames after
        // that test it once each.
        Assert.Equal(3, tests);
        flag = true;
        _t.Frames(2, Dt);
        Assert.Equal(["next@0.125", "until@0.375"], Trace);
        // The fourth test, at 0.375, finds the flag set and resumes the routine in the same frame.
        // The second of the two frames shows that a met condition is not tested again.
        Assert.Equal(4, tests);
    }

    [Fact]
    public void WaitsForATweenNestedRoutinesAndOtherSequences()
    {
        float value = 0;
        IEnumerator Inner()
        {
            Mark("inner");
            yield return Wait.Seconds(0.125f);
            Mark("inner done");
        }
        IEnumerator Other()
        {
            yield return Wait.Seconds(0.25f);
            Mark("other done");
        }
        IEnumerator R(Starter q)
        {
            var tween = Tweens.To(() => value, v => value = v, 1f, 0.25f);
            yield return Wait.For(tween);
            Mark($"tween {value}");
            yield return Tweens.To(() => value, v => value = v, 2f, 0.125f);
            Mark($"tween {value}");
            yield return Inner();
            Mark("outer");
            yield return q.StartSequence(Other());
            Mark("waited");
        }
        StartIn(R);
        // The first tween is made at 0.0625, takes four frames and ends at 0.3125, so its waiter
        // resumes at 0.375. A nested routine hands back within the frame it ends in (0.6875 for
        // both marks), whereas waiting for a separately started sequence costs one more frame
        // (0.9375, then 1).
        _t.Frames(30, Dt);
        // tweens advance after the sequences in a frame: a sequence sees its tween done one frame after it ended
        Assert.Equal([
            "tween 1@0.375", "tween 2@0.5625", "inner@0.5625", "inner done@0.6875", "outer@0.6875",
            "other done@0.9375", "waited@1",
        ], Trace);
    }

    [Fact]
    public void DeactivationStopsASequenceButDisablingDoesNot()
    {
        IEnumerator Ticks(Starter q)
        {
            while (true)
            {
                Mark(q.SceneObject.Name);
                yield return Wait.Seconds(0.0625f);
            }
        }
        var disabled = StartIn(Ticks, "D");
        var deactivated = StartIn(Ticks, "X");
        // Starting X took a second frame, in which D ticked again, so the trace is emptied to
        // begin the comparison at 0.1875.
        Trace.Clear();
        disabled.Enabled = false;
        deactivated.SceneObject.SetActive(false);
        _t.Frames(2, Dt);
        Assert.Equal(["D@0.1875", "D@0.25"], Trace);

        deactivated.SceneObject.SetActive(true); // a stopped sequence does not come back
        Component.Destroy(disabled.SceneObject);
        _t.Frames(3, Dt);
        // D still ticks once at 0.3125 because Destroy takes effect only after the sequences of
        // the next frame have run.
        Assert.Equal(["D@0.1875", "D@0.25", "D@0.3125"], Trace);
        Assert.Equal(0, _t.Engine.Sequences.Count);
    }

    [Fact]
    public void TimeScaleZeroHoldsGameTimeWaitsButNotRealTimeWaits()
    {
        IEnumerator Game(Starter _)
        {
            yield return Wait.Seconds(0.125f);
            Trace.Add("game");
        }
        IEnumerator Real(Starter _)
        {
            yield return Wait.RealSeconds(0.125f);
            Trace.Add("real");
        }
        StartIn(Game, "G");
        StartIn(Real, "R");
        // One frame has passed since the game-time routine started, so it is halfway through its
        // 0.125 s when the clock stops. It needs just one more scaled frame afterwards.
        _t.Engine.Time.TimeScale = 0f;
        _t.Frames(10, Dt);
        Assert.Equal(["real"], Trace);
        _t.Engine.Time.TimeScale = 1f;
        _t.Frames(3, Dt);
        Assert.Equal(["real", "game"], Trace);
    }

    [Fact]
    public void AnExceptionEndsTheSequenceWithOneLogLine()
    {
        IEnumerator Faulty(Starter _)
        {
            yield return null;
            throw new InvalidOperationException("belt jammed");
        }
        IEnumerator Steady(Starter _)
        {
            for (var i = 0; i < 3; i++) { Mark("steady"); yield return null; }
        }
        var q = new SceneObject("F").AddComponent<Starter>();
        var faulty = q.StartSequence(Faulty(q))!;
        // Runs beside the failing routine on the same component, to show that the exception ends
        // only the sequence that threw it.
        q.StartSequence(Steady(q));
        _t.Frames(4, Dt);
        Assert.False(faulty.IsRunning);
        var line = Assert.Single(_t.Log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("belt jammed", line.Message);
        Assert.Contains("'F'", line.Message);
        // The first mark is made inside StartSequence and the other two in the following frames,
        // so the failure in the first frame cost none of them.
        Assert.Equal(3, Trace.Count(s => s.StartsWith("steady")));
    }

    [Fact]
    public void StopEndsOneSequenceAndAnInactiveObjectStartsNone()
    {
        IEnumerator Ticks(Starter q)
        {
            while (true) { Trace.Add(q.SceneObject.Name); yield return null; }
        }
        var q = new SceneObject("Q").AddComponent<Starter>();
        // StartSequence runs the routine to its first yield before it returns, so "Q" is already
        // in the trace when the stop comes.
        var a = q.StartSequence(Ticks(q));
        q.StopSequence(a);
        q.StartSequence(Ticks(q));
        q.StopAllSequences();
        Assert.False(a!.IsRunning);
        _t.Frames(2, Dt);
        Assert.Equal(["Q", "Q"], Trace); // each ran up to its first wait, then nothing

        q.SceneObject.SetActive(false);
        // An inactive object gives null and a warning with its name, not an exception, so callers
        // have to allow for a null sequence.
        Assert.Null(q.StartSequence(Ticks(q)));
        Assert.Contains(_t.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'Q'"));
    }
}

/// <summary>
/// Lets a test run code from a component's start hook, inside a frame. With onStart left null it
/// does nothing and serves as a plain component to own sequences or be a tween's target.
/// </summary>
public sealed class Starter : Component
{
    [NotStored] public Action? onStart;
    protected override void OnStart() => onStart?.Invoke();
}
