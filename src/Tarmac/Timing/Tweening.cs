/*
 * Moves values over time. The Tweens helpers capture a start value in a closure and hand it to the
 * engine's runner through Add, which makes a Tween and lists it. Run then advances each tween:
 * elapsed time over duration gives a fraction, Easing bends it, and the closure writes the result.
 * A tween ends by reaching its duration, by Kill, by an exception or by losing its target, and Run
 * removes it after the pass.
 */
using System.Numerics;

namespace Tarmac;

/// <summary>Easing curves. <see cref="Tween.DefaultEase"/> is <see cref="OutQuad"/>.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    InBack,
    OutBack,
    OutBounce,
}

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        // Only the input is limited to 0..1; the Back curves still return values outside that
        // range.
        t = MathUtil.Clamp01(t);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            // The halves meet at 0.5: t = 0.25 gives 0.125 and t = 0.75 gives 1 - 0.25 / 2 =
            // 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            // Dips below 0 before rising: t = 0.5 gives about 0.338 - 0.425 = -0.088.
            case Ease.InBack: { const float c = 1.70158f; return (c + 1f) * t * t * t - c * t * t; }
            case Ease.OutBack: { const float c = 1.70158f; var u = t - 1f; return 1f + (c + 1f) * u * u * u + c * u * u; }
            case Ease.OutBounce:
            {
                // Four parabolas joined end to end; each later branch shifts t to the middle of
                // its bounce and lifts the result. For t = 0.5 the second applies: t becomes about
                // -0.045 and the result is about 0.766.
                const float n = 7.5625f, d = 2.75f;
                if (t < 1f / d) return n * t * t;
                if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
                if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
                t -= 2.625f / d;
                return n * t * t + 0.984375f;
            }
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, null);
        }
    }
}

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
        // Zero is allowed: Advance then finishes the tween before it reaches the division by
        // Duration.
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
    /// <summary>
    /// Callbacks accumulate and run in the order added; one added after completion is not called.
    /// </summary>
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
        // A tween does not move in the frame it was created, so that frame's delta is not counted
        // against it.
        if (engine.Time.FrameCount <= _startFrame) return;
        Elapsed += Unscaled ? engine.Time.UnscaledDeltaTime : engine.Time.FrameDelta;
        // Overshoot is cut off: at 0.48 of 0.5 seconds, a delta of 0.05 leads to Finish, which
        // sets Elapsed to 0.5.
        if (Elapsed >= Duration) { Finish(); return; }
        _apply(Easing.Apply(Ease, Elapsed / Duration));
    }

    private void Finish()
    {
        Elapsed = Duration;
        // Cleared before the delegates run, so a Kill from inside them returns at once and
        // completion cannot happen twice.
        IsActive = false;
        IsComplete = true;
        // Passes 1 directly, skipping the curve, so the value lands on its end without rounding
        // error from easing. If this throws, the completion callbacks do not run.
        _apply(1f);
        _onComplete?.Invoke();
    }
}

public sealed class TweenRunner
{
    private readonly Engine _engine;
    private readonly List<Tween> _tweens = new();

    internal TweenRunner(Engine engine) => _engine = engine;

    public int Count => _tweens.Count;

    public Tween Add(float duration, Action<float> apply, EngineObject? target)
    {
        var t = new Tween(duration, apply, target, _engine.Time.FrameCount);
        _tweens.Add(t);
        return t;
    }

    internal void Run()
    {
        // Tweens added by callbacks during the pass lie beyond this count and wait for the next
        // Run.
        var n = _tweens.Count;
        for (var i = 0; i < n; i++)
        {
            var t = _tweens[i];
            try
            {
                t.Advance(_engine);
            }
            catch (Exception ex)
            {
                // Ends the failing tween so it is not retried, while the loop goes on to the rest.
                t.Kill();
                _engine.Log.Exception(ex, "tween");
            }
        }
        _tweens.RemoveAll(static t => !t.IsActive);
    }

    /// <summary>Stops every tween on <paramref name="target"/>.</summary>
    public int KillAll(EngineObject target, bool complete = false)
    {
        var killed = 0;
        // Iterates over a copy, since completion callbacks may add tweens; IsActive is checked at
        // each step because an earlier callback may have ended a later one.
        foreach (var t in _tweens.ToArray())
            if (t.IsActive && t.Target == target) { t.Kill(complete); killed++; }
        return killed;
    }
}

/// <summary>Ready-made tweens; each reads its start value when created.</summary>
public static class Tweens
{
    /// <summary>A float through a getter and a setter.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration, EngineObject? target = null)
    {
        var start = getter();
        return Engine.Current.Tweens.Add(duration, k => setter(start + (end - start) * k), target);
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, EngineObject? target = null)
    {
        var start = getter();
        return Engine.Current.Tweens.Add(duration, k => setter(start + (end - start) * k), target);
    }

    public static Tween ScaleTo(this Transform transform, Vector3 end, float duration)
    {
        var start = transform.LocalScale;
        // Lerp does not clamp k, so Back easing carries the scale past its start or end. Passing
        // the scene object as target stops the tween once that is destroyed.
        return Engine.Current.Tweens.Add(duration, k => transform.LocalScale = Vector3.Lerp(start, end, k), transform.SceneObject);
    }

    public static Tween MoveTo(this Transform transform, Vector3 end, float duration)
    {
        var start = transform.Position;
        return Engine.Current.Tweens.Add(duration, k => transform.Position = Vector3.Lerp(start, end, k), transform.SceneObject);
    }

    /// <summary>World position from where it is now through <paramref name="points"/> along straight segments, at even speed.</summary>
    public static Tween PathTo(this Transform transform, IReadOnlyList<Vector3> points, float duration)
    {
        if (points.Count == 0) throw new ArgumentException("A path needs at least one point.", nameof(points));
        // The current position takes slot 0, so a single point already makes a segment. Copying
        // also shields the running tween from later changes to the caller's list.
        var pts = new Vector3[points.Count + 1];
        pts[0] = transform.Position;
        for (var i = 0; i < points.Count; i++) pts[i + 1] = points[i];
        var cumulative = new float[pts.Length];
        // Running distance to each point: (0,0,0), (3,0,0), (3,4,0) gives 0, 3, 7.
        for (var i = 1; i < pts.Length; i++) cumulative[i] = cumulative[i - 1] + Vector3.Distance(pts[i - 1], pts[i]);
        var total = cumulative[^1];
        return Engine.Current.Tweens.Add(duration, k => transform.Position = PointAt(pts, cumulative, total, k), transform.SceneObject);
    }

    internal static Vector3 PointAt(Vector3[] pts, float[] cumulative, float total, float k)
    {
        // With no length to travel, the last point is the answer for any k.
        if (total <= 1e-9f) return pts[^1];
        var d = k * total;
        for (var i = 1; i < pts.Length; i++)
        {
            // Stops at the first segment whose end reaches d, or at the last one. With distances
            // 0, 3, 7 and k = 0.5, d is 3.5, so the second segment is used at 0.5 / 4 = 0.125.
            if (d > cumulative[i] && i < pts.Length - 1) continue;
            var seg = cumulative[i] - cumulative[i - 1];
            // Coinciding neighbours would divide by zero, so such a segment yields its end point.
            var t = seg <= 1e-9f ? 1f : (d - cumulative[i - 1]) / seg;
            // Clamping holds the path at its ends when easing overshoots, unlike MoveTo.
            return Vector3.Lerp(pts[i - 1], pts[i], Math.Clamp(t, 0f, 1f));
        }
        return pts[^1];
    }
}
