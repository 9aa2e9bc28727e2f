/*
 * Runs an iterator in slices. Advance moves it to its next yield and records what was yielded as a
 * wait; Ready reports when that wait is over and Advance may be called again. A yielded iterator
 * runs nested inside this sequence, while a yielded Sequence is only watched until it ends.
 */
using System.Collections;

namespace Tarmac;

/// <summary>A running timed sequence. It ends when its iterator ends, when stopped, when its owner is destroyed or its object deactivated.</summary>
public sealed class Sequence
{
    // the routine being advanced, and the routines it was nested in (made only when one nests another)
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    internal WaitInstruction? WaitingOn;
    private double _waitBegun;
    internal Sequence? WaitingFor;
    /// <summary>
    /// Ready holds back until FrameCount exceeds this: a null yielded in frame 7 resumes in frame
    /// 8, also when the yield came between frames 7 and 8.
    /// </summary>
    internal int ResumeAfterFrame;

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _top = routine;
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _top = null;
        _outer?.Clear();
        Owner.Sequences?.Remove(this);
    }

    /// <summary>Advances until the next wait; false once finished.</summary>
    internal void Advance(Engine engine)
    {
        while (IsRunning)
        {
            var top = _top!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                engine.Log.Exception(ex, $"timed sequence of {Owner.GetType().Name} on '{(Owner.IsAlive() ? Owner.SceneObject.Path : "?")}'", $"timed sequence of {Owner.GetType().Name}");
                // An exception in a nested routine ends the outer ones too; they get no chance to
                // catch it.
                Stop();
                return;
            }
            // The routine can call Stop on its own sequence during MoveNext; whatever it then
            // yields is dropped.
            if (!IsRunning) return;
            if (!moved)
            {
                // A finished nested routine hands back to the one that yielded it, which continues
                // at once, without waiting a frame.
                if (_outer is null || !_outer.TryPop(out _top)) { Stop(); return; }
                continue;
            }
            ResumeAfterFrame = engine.Time.StartingFrame;
            switch (top.Current)
            {
                case null:
                    WaitingOn = null;
                    return;
                case WaitInstruction w:
                    _waitBegun = w.Begin(engine);
                    WaitingOn = w;
                    return;
                case Tween t:
                    WaitingOn = Wait.For(t);
                    return;
                case Sequence s:
                    WaitingFor = s;
                    return;
                case IEnumerator nested:
                    (_outer ??= new Stack<IEnumerator>()).Push(top);
                    _top = nested;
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
            // A watched sequence that was stopped or threw also counts as ended.
            if (WaitingFor.IsRunning) return false;
            WaitingFor = null;
            return true;
        }
        if (WaitingOn is null) return true;
        if (!WaitingOn.Done(engine, _waitBegun)) return false;
        WaitingOn = null;
        return true;
    }
}
