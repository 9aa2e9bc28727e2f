namespace Tarmac;

/// <summary>What a timed sequence may yield. A plain <c>yield return null</c> waits for the next frame.</summary>
public abstract class WaitInstruction
{
    /// <summary>Starts the wait for one sequence: what it returns the sequence keeps and hands to <see cref="Done"/>.</summary>
    internal abstract double Begin(Engine engine);
    internal abstract bool Done(Engine engine, double begun);
}

public static class Wait
{
    // Per-process registry: a wait of seconds keeps nothing of its own (the sequence keeps when it ends), so one
    // per length serves every sequence of every engine
    private static readonly Dictionary<(float, bool), WaitInstruction> Waits = new();

    /// <summary>Game-time seconds: stands still while the time scale is 0.</summary>
    public static WaitInstruction Seconds(float seconds) => SecondsOf(seconds, realTime: false);

    /// <summary>Real-time seconds: runs on through pauses.</summary>
    public static WaitInstruction RealSeconds(float seconds) => SecondsOf(seconds, realTime: true);

    private static WaitInstruction SecondsOf(float seconds, bool realTime)
    {
        lock (Waits)
        {
            if (!Waits.TryGetValue((seconds, realTime), out var wait))
            {
                wait = new WaitSeconds(seconds, realTime);
                if (Waits.Count < 1024) Waits[(seconds, realTime)] = wait; // lengths computed per call are not all kept
            }
            return wait;
        }
    }

    /// <summary>Tests the condition once per frame until it holds.</summary>
    public static WaitInstruction Until(Func<bool> condition) => new WaitUntil(condition, expect: true);

    public static WaitInstruction While(Func<bool> condition) => new WaitUntil(condition, expect: false);

    /// <summary>Until the tween has completed or was killed.</summary>
    public static WaitInstruction For(Tween tween) => new WaitUntil(() => !tween.IsActive, expect: true);

    private sealed class WaitSeconds(float seconds, bool realTime) : WaitInstruction
    {
        internal override double Begin(Engine engine) =>
            (realTime ? engine.Time.RealTime : engine.Time.Time) + Math.Max(0f, seconds);
        internal override bool Done(Engine engine, double until) =>
            (realTime ? engine.Time.RealTime : engine.Time.Time) >= until - 1e-9;
    }

    private sealed class WaitUntil(Func<bool> condition, bool expect) : WaitInstruction
    {
        internal override double Begin(Engine engine) => 0;
        internal override bool Done(Engine engine, double begun) => condition() == expect;
    }
}
