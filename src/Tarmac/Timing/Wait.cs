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

    public static WaitInstruction While(Func<bool> condition) => new WaitUntil(condition, expect: false);

    /// <summary>Until the tween has completed or was killed.</summary>
    public static WaitInstruction For(Tween tween) => new WaitUntil(() => !tween.IsActive, expect: true);

    private sealed class WaitSeconds(float seconds, bool realTime) : WaitInstruction
    {
        private double _until;
        internal override void Begin(Engine engine) =>
            _until = (realTime ? engine.Time.RealTime : engine.Time.Time) + Math.Max(0f, seconds);
        internal override bool Done(Engine engine) =>
            (realTime ? engine.Time.RealTime : engine.Time.Time) >= _until - 1e-9;
    }

    private sealed class WaitUntil(Func<bool> condition, bool expect) : WaitInstruction
    {
        internal override void Begin(Engine engine) { }
        internal override bool Done(Engine engine) => condition() == expect;
    }
}
