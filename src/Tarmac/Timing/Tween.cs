namespace Tarmac;

/// <summary>
/// A value moving to an end value over a duration in game time (or unscaled time when asked).
/// A tween whose target was destroyed stops quietly, without its completion callback.
/// </summary>
public sealed class Tween
{
    public const Ease DefaultEase = Ease.OutQuad;

    private readonly Action<float> _apply;
    private Action? _onComplete;
    private int _startFrame;

    internal Tween(float duration, Action<float> apply, EngineObject? target, int startFrame)
    {
        if (!float.IsFinite(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), "Tween duration must be finite and not negative.");
        Duration = duration;
        _apply = apply;
        Target = target;
        _startFrame = startFrame;
    }

    public float Duration { get; }
    public float Elapsed { get; private set; }
    public Ease Ease { get; private set; } = DefaultEase;
    public EngineObject? Target { get; private set; }
    public bool Unscaled { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween OnComplete(Action callback) { _onComplete += callback; return this; }
    public Tween SetTarget(EngineObject? target) { Target = target; return this; }
    public Tween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }

    /// <summary>Stops it where it is; with <paramref name="complete"/> it jumps to the end and calls back.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Finish();
        else IsActive = false;
    }

    internal void Advance(Engine engine)
    {
        if (!IsActive) return;
        if (Target is not null && !Target.IsAlive()) { IsActive = false; return; }
        if (engine.Time.FrameCount <= _startFrame) return;
        Elapsed += Unscaled ? engine.Time.UnscaledDeltaTime : engine.Time.FrameDelta;
        if (Elapsed >= Duration) { Finish(); return; }
        _apply(Easing.Apply(Ease, Elapsed / Duration));
    }

    private void Finish()
    {
        Elapsed = Duration;
        IsActive = false;
        IsComplete = true;
        _apply(1f);
        _onComplete?.Invoke();
    }
}
