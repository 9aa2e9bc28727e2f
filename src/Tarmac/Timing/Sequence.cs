using System.Collections;

namespace Tarmac;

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
                engine.Log.Exception(ex, $"timed sequence of {Owner.GetType().Name} on '{(Owner.IsAlive() ? Owner.SceneObject.Path : "?")}'");
                Stop();
                return;
            }
            if (!IsRunning) return;
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0) { Stop(); return; }
                continue;
            }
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
