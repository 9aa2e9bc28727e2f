/*
 * Tests two things an engine keeps apart from other engines: the objects its Local store makes,
 * one per type, and its place as the current engine of a thread. CurrentProbe compares the static
 * helpers with the engine it belongs to and counts its checks in that engine's store. The tests
 * read both counts, since zero mismatches prove nothing unless the probes really ran. They go from
 * stores alone to two engines on one thread, then to four threads with an engine each.
 */
namespace Tarmac.Tests.Core;

/// <summary>Checks at its creation and every frame that the static helpers talk to its own engine.</summary>
public sealed class CurrentProbe : Component
{
    public int wrongEngine;

    protected override void OnCreate() => Check();

    protected override void OnFrame() => Check();

    private void Check()
    {
        // Engine is both a type and this component's property: Engine.Current is the thread's
        // engine, Engine.Time belongs to the probe's own.
        if (!ReferenceEquals(Engine.Current, Engine) || Time.FrameCount != Engine.Time.FrameCount) wrongEngine++;
        Engine.Local<Frames>().Seen++;
    }

    /// <summary>The frames (and the creation) an engine's probes saw.</summary>
    public sealed class Frames
    {
        public int Seen;
    }
}

public class EngineStoreTests
{
    private sealed class Counter
    {
        public int N;
    }

    /// <summary>
    /// Local makes the object without a list, so a test must set Closed before the engine is
    /// disposed. GetType gives the derived class's name.
    /// </summary>
    private abstract class Closing : IDisposable
    {
        public List<string>? Closed;

        public virtual void Dispose() => Closed!.Add(GetType().Name);
    }

    private sealed class MadeFirst : Closing;

    private sealed class MadeSecond : Closing;

    private sealed class FailsToClose : Closing
    {
        /// <summary>
        /// The name is noted before the throw, so the closing order still shows this object.
        /// </summary>
        public override void Dispose()
        {
            base.Dispose();
            throw new InvalidOperationException("stuck");
        }
    }

    [Fact]
    public void EachEngineHasItsOwnObjectOfATypeMadeOnceAndDisposedWithItNewestFirst()
    {
        var closed = new List<string>();
        var a = new TestEngine(rethrow: false);
        using var b = new TestEngine();
        Assert.Same(a.Engine.Local<Counter>(), a.Engine.Local<Counter>());
        Assert.NotSame(a.Engine.Local<Counter>(), b.Engine.Local<Counter>());
        a.Engine.Local<Counter>().N = 5;
        Assert.Equal(0, b.Engine.Local<Counter>().N);

        // The first Local call for a type makes its object, so these lines fix the order of
        // creation. The failing one is in the middle to show that closing goes on past it.
        a.Engine.Local<MadeFirst>().Closed = closed;
        a.Engine.Local<FailsToClose>().Closed = closed;
        a.Engine.Local<MadeSecond>().Closed = closed;
        a.Dispose();

        // one that throws is logged, and the others are still closed
        Assert.Equal(["MadeSecond", "FailsToClose", "MadeFirst"], closed);
        Assert.Contains(a.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("stuck"));
        Assert.Equal(0, a.Engine.Local<Counter>().N); // the store was dropped: a fresh one
    }

    [Fact]
    public void TheCurrentEngineIsTheThreadsOwnSetByCreationEachFrameAndEnter()
    {
        using var a = new TestEngine();
        Assert.Same(a.Engine, Engine.Current);
        Engine? elsewhere = null;
        var other = new Thread(() => elsewhere = Engine.HasCurrent ? Engine.Current : null);
        other.Start();
        other.Join();
        Assert.Null(elsewhere); // a thread that entered no engine has none

        a.Load("A", s => s.CreateObject("Probe").AddComponent<CurrentProbe>());
        // Creating b takes the thread over from a, which is still alive.
        var b = new TestEngine();
        Assert.Same(b.Engine, Engine.Current);
        a.Frames(3); // a's frames talk to a, and hand the thread back to b
        Assert.Same(b.Engine, Engine.Current);
        Assert.Equal(0, a.Root("Probe").GetComponent<CurrentProbe>()!.wrongEngine);
        // One check at creation and one in each of three frames.
        Assert.Equal(4, a.Engine.Local<CurrentProbe.Frames>().Seen);

        using (a.Engine.Enter())
        {
            Assert.Same(a.Engine, Engine.Current);
            using (b.Engine.Enter()) Assert.Same(b.Engine, Engine.Current);
            Assert.Same(a.Engine, Engine.Current);
        }
        Assert.Same(b.Engine, Engine.Current);

        // a disposed engine is current nowhere
        b.Dispose();
        // The thread does not fall back to a, although a has not been disposed.
        Assert.False(Engine.HasCurrent);
        var ex = Assert.Throws<InvalidOperationException>(() => Time.DeltaTime);
        Assert.Contains("No engine", ex.Message);
    }

    [Fact]
    public void EnginesOnSeveralThreadsAtOnceEachTalkToTheirOwn()
    {
        const int Threads = 4, Frames = 300;
        var wrong = new int[Threads];
        var seen = new int[Threads];
        var failed = new Exception?[Threads];
        var threads = Enumerable.Range(0, Threads).Select(i => new Thread(() =>
        {
            // An exception that leaves a thread's method would end the whole test process, so it
            // is kept and asserted after the joins.
            try { Play(i); }
            catch (Exception ex) { failed[i] = ex; }
        })).ToArray();
        foreach (var th in threads) th.Start();
        foreach (var th in threads) th.Join();

        Assert.All(failed, f => Assert.Null(f));
        Assert.All(wrong, w => Assert.Equal(0, w));
        // Ten probes check once at creation and once a frame: 10 x 301 = 3,010 for each thread.
        Assert.All(seen, s => Assert.Equal(10 * (Frames + 1), s));

        void Play(int i)
        {
            // The engine is created on the thread that runs it, because creation makes it current
            // on that thread only.
            using var t = new TestEngine(seed: i);
            t.Load("S", s =>
            {
                for (var k = 0; k < 10; k++) s.CreateObject($"Probe{k}").AddComponent<CurrentProbe>();
            });
            for (var f = 0; f < Frames; f++)
            {
                t.Frames(1);
                // Offers the processor to other threads between frames, so that the engines'
                // frames mix more.
                Thread.Yield();
            }
            wrong[i] = t.Engine.FindAll<CurrentProbe>().Sum(p => p.wrongEngine);
            seen[i] = t.Engine.Local<CurrentProbe.Frames>().Seen;
        }
    }
}
