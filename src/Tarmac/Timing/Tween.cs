using System.Numerics;

namespace Tarmac;

/// <summary>
/// A value moving to an end value over a duration in game time (or unscaled time when asked).
/// A tween whose target was destroyed stops quietly, without its completion callback.
/// </summary>
public sealed class Tween
{
    public const Ease DefaultEase = Ease.OutQuad;

    private Action<float>? _apply;
    private Action? _onComplete;
    private int _startFrame;

    internal Tween(float duration, Action<float> apply, EngineObject? target, int startFrame)
    {
        CheckDuration(duration);
        Duration = duration;
        _apply = apply;
        Target = target;
        _startFrame = startFrame;
    }

    // ---- a played tween (Tweens.PlayScaleTo, PlayPathTo, PlayTo): no one holds it, so the runner reuses it once it ends

    private enum Kind { Delegate, Scale, Path, Float }

    private Kind _kind;
    private Transform? _transform;
    private Vector3 _from, _to;
    private Vector3[] _points = [];
    private float[] _cumulative = [];
    private int _pointCount;
    private float _total;
    private bool _thenScale;
    private Vector3 _thenTo;
    private float _thenDuration;
    private TweenRunner? _runner;
    private Action<float>? _set;
    private float _fromValue, _toValue;

    internal bool Played { get; private set; }

    internal Tween() { }

    /// <summary>A played tween made ahead, with room for a path of <paramref name="pathPoints"/> points.</summary>
    internal Tween(int pathPoints)
    {
        _points = new Vector3[pathPoints];
        _cumulative = new float[pathPoints];
    }

    private static void CheckDuration(float duration)
    {
        if (!float.IsFinite(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), "Tween duration must be finite and not negative.");
    }

    private void Reset(TweenRunner runner, float duration, Transform? transform, EngineObject? target, int startFrame)
    {
        CheckDuration(duration);
        Duration = duration;
        Elapsed = 0;
        Ease = DefaultEase;
        Target = target;
        Unscaled = false;
        IsActive = true;
        IsComplete = false;
        _apply = null;
        _onComplete = null;
        _startFrame = startFrame;
        _transform = transform;
        _set = null;
        _thenScale = false;
        _runner = runner;
        Played = true;
    }

    /// <summary>The local scale from where it is now to <paramref name="end"/>.</summary>
    internal void PlayScale(TweenRunner runner, Transform transform, Vector3 end, float duration, int startFrame)
    {
        Reset(runner, duration, transform, transform.SceneObject, startFrame);
        _kind = Kind.Scale;
        _from = transform.LocalScale;
        _to = end;
    }

    /// <summary>The world position from where it is now through <paramref name="points"/>, at even speed.</summary>
    internal void PlayPath(TweenRunner runner, Transform transform, IReadOnlyList<Vector3> points, float duration, int startFrame)
    {
        Reset(runner, duration, transform, transform.SceneObject, startFrame);
        _kind = Kind.Path;
        var n = points.Count + 1;
        if (_points.Length < n)
        {
            _points = new Vector3[n];
            _cumulative = new float[n];
        }
        _pointCount = n;
        _points[0] = transform.Position;
        for (var i = 0; i < points.Count; i++) _points[i + 1] = points[i];
        _cumulative[0] = 0;
        for (var i = 1; i < n; i++) _cumulative[i] = _cumulative[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
        _total = _cumulative[n - 1];
    }

    /// <summary>A float from <paramref name="from"/> to <paramref name="end"/> through <paramref name="set"/>, then <paramref name="then"/>.</summary>
    internal void PlayFloat(TweenRunner runner, Action<float> set, float from, float end, float duration, EngineObject? target, Action? then, int startFrame)
    {
        ArgumentNullException.ThrowIfNull(set);
        Reset(runner, duration, null, target, startFrame);
        _kind = Kind.Float;
        _set = set;
        _fromValue = from;
        _toValue = end;
        _onComplete = then;
    }

    /// <summary>When it completes, the local scale goes from where it is then to <paramref name="end"/>.</summary>
    internal void ThenScale(Vector3 end, float duration)
    {
        CheckDuration(duration);
        _thenScale = true;
        _thenTo = end;
        _thenDuration = duration;
    }

    /// <summary>Lets go of what an ended played tween refers to.</summary>
    internal void Release()
    {
        _transform = null;
        Target = null;
        _runner = null;
        _onComplete = null;
        _set = null;
    }

    private void Apply(float k)
    {
        switch (_kind)
        {
            case Kind.Scale: _transform!.LocalScale = Vector3.Lerp(_from, _to, k); break;
            case Kind.Path: _transform!.Position = Tweens.PointAt(_points.AsSpan(0, _pointCount), _cumulative.AsSpan(0, _pointCount), _total, k); break;
            case Kind.Float: _set!(_fromValue + (_toValue - _fromValue) * k); break;
            default: _apply!(k); break;
        }
    }

    public float Duration { get; private set; }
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
        Apply(Easing.Apply(Ease, Elapsed / Duration));
    }

    private void Finish()
    {
        Elapsed = Duration;
        IsActive = false;
        IsComplete = true;
        Apply(1f);
        _onComplete?.Invoke();
        if (_thenScale && _runner is not null && _transform is not null) _runner.PlayScaleTo(_transform, _thenTo, _thenDuration);
    }
}
