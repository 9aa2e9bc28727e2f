/*
 * Lets code spread an iterator over many frames by yielding what it waits for.
 * SequenceRunner.Start checks the owner, registers a Sequence and takes its first step; Run later
 * asks each one whether it is Ready and, if so, calls Advance, which goes on to the next wait.
 * Wait builds the instructions: Advance calls Begin when one is yielded, and Ready calls Done from
 * a later frame on. A running sequence is on its owner's list and the runner's; Stop takes it off
 * the first at once, Run off the second at its end.
 */
using System.Collections;

namespace Tarmac;

/// <summary>What a timed sequence may yield. A plain <c>yield return null</c> waits for the next frame.</summary>
public abstract class WaitInstruction
{
    internal abstract void Begin(Engine engine);
    internal abstract bool Done(Engine engine);
}

public static class Wait
{
    /// <summary>Game-time seconds: stands still while the time scale is 0.</summary>
    public static WaitInstruction Seconds(float seconds) => new WaitSeconds(seconds, realTime: false);

    /// <summary>Real-time seconds: runs on through pauses.</summary>
    public static WaitInstruction RealSeconds(float seconds) => new WaitSeconds(seconds, realTime: true);

    /// <summary>Tests the condition once per frame until it holds.</summary>
    public static WaitInstruction Until(Func<bool> condition) => new WaitUntil(condition, expect: true);

    /// <summary>
    /// Ends at the first check that finds the condition false; the condition is not tested in the
    /// frame of the yield.
    /// </summary>
    public static WaitInstruction While(Func<bool> condition) => new WaitUntil(condition, expect: false);

    /// <summary>Until the tween has completed or was killed.</summary>
    public static WaitInstruction For(Tween tween) => new WaitUntil(() => !tween.IsActive, expect: true);

    private sealed class WaitSeconds(float seconds, bool realTime) : WaitInstruction
    {
        private double _until;
        /// <summary>
        /// A negative wait counts as 0, which still resumes no earlier than the next frame.
        /// </summary>
        internal override void Begin(Engine engine) =>
            _until = (realTime ? engine.Time.RealTime : engine.Time.Time) + Math.Max(0f, seconds);
        /// <summary>
        /// The tolerance absorbs rounding: ten steps of 0.1 add up to 0.9999999999999999, which
        /// must count as 1 second.
        /// </summary>
        internal override bool Done(Engine engine) =>
            (realTime ? engine.Time.RealTime : engine.Time.Time) >= _until - 1e-9;
    }

    private sealed class WaitUntil(Func<bool> condition, bool expect) : WaitInstruction
    {
        internal override void Begin(Engine engine) { }
        internal override bool Done(Engine engine) => condition() == expect;
    }
}

/// <summary>A running timed sequence. It ends when its iterator ends, when stopped, when its owner is destroyed or its object deactivated.</summary>
public sealed class Sequence
{
    private readonly Stack<IEnumerator> _stack = new();
    internal WaitInstruction? WaitingOn;
    internal Sequence? WaitingFor;
    internal int ResumeAfterFrame;

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        Owner.Sequences?.Remove(this);
    }

    /// <summary>Advances until the next wait; false once finished.</summary>
    internal void Advance(Engine engine)
    {
        while (IsRunning)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                // An exception in a nested routine ends the whole sequence; the routines around it
                // get no chance to catch it.
                engine.Log.Exception(ex, $"timed sequence of {Owner.GetType().Name} on '{(Owner.IsAlive() ? Owner.SceneObject.Path : "?")}'");
                Stop();
                return;
            }
            // MoveNext may have run code that stopped this sequence; the stack is then empty and
            // popping it would throw.
            if (!IsRunning) return;
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0) { Stop(); return; }
                continue;
            }
            // A yield at frame count 6 holds the sequence until the count reaches 7, even when its
            // wait is already over.
            ResumeAfterFrame = engine.Time.FrameCount;
            switch (top.Current)
            {
                case null:
                    WaitingOn = null;
                    return;
                case WaitInstruction w:
                    w.Begin(engine);
                    WaitingOn = w;
                    return;
                case Tween t:
                    WaitingOn = Wait.For(t);
                    return;
                case Sequence s:
                    WaitingFor = s;
                    return;
                case IEnumerator nested:
                    // The nested routine takes its first step in this same call, since the loop
                    // goes on.
                    _stack.Push(nested);
                    continue;
                default:
                    WaitingOn = null;
                    return;
            }
        }
    }

    internal bool Ready(Engine engine)
    {
        if (engine.Time.FrameCount <= ResumeAfterFrame) return false;
        if (WaitingFor is not null)
        {
            // An awaited sequence that was stopped or failed also ends the wait, since Stop clears
            // IsRunning in either case.
            if (WaitingFor.IsRunning) return false;
            WaitingFor = null;
            return true;
        }
        if (WaitingOn is null) return true;
        if (!WaitingOn.Done(engine)) return false;
        WaitingOn = null;
        return true;
    }
}

public sealed class SequenceRunner
{
    private readonly Engine _engine;
    private readonly List<Sequence> _running = new();

    internal SequenceRunner(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    internal Sequence? Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.IsAlive() || !owner.SceneObject.ActiveInHierarchy)
        {
            _engine.Log.Warning($"Timed sequence not started: '{(owner.IsAlive() ? owner.SceneObject.Path : "?")}' is inactive or destroyed.");
            return null;
        }
        var seq = new Sequence(owner, routine);
        (owner.Sequences ??= new List<Sequence>()).Add(seq);
        _running.Add(seq);
        // Runs only once both lists hold the sequence, since the first step may end it and Stop
        // must find it on the owner's list.
        seq.Advance(_engine);
        return seq;
    }

    internal void Run()
    {
        // A sequence that starts another and waits for it sits earlier in the list, so if the
        // other ends during this pass, it resumes in the next.
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            var s = _running[i];
            if (!s.IsRunning) continue;
            if (!s.Owner.IsAlive() || !s.Owner.SceneObject.ActiveInHierarchy) { s.Stop(); continue; }
            if (s.Ready(_engine)) s.Advance(_engine);
        }
        _running.RemoveAll(static s => !s.IsRunning);
    }
}
