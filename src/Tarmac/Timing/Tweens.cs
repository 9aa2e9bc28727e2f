using System.Numerics;

namespace Tarmac;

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
        var pts = new Vector3[points.Count + 1];
        pts[0] = transform.Position;
        for (var i = 0; i < points.Count; i++) pts[i + 1] = points[i];
        var cumulative = new float[pts.Length];
        for (var i = 1; i < pts.Length; i++) cumulative[i] = cumulative[i - 1] + Vector3.Distance(pts[i - 1], pts[i]);
        var total = cumulative[^1];
        return Engine.Current.Tweens.Add(duration, k => transform.Position = PointAt(pts, cumulative, total, k), transform.SceneObject);
    }

    /// <summary>
    /// <see cref="ScaleTo"/> that is played and forgotten: nothing is returned to hold, so the tween is reused once
    /// it ends and playing one allocates nothing.
    /// </summary>
    public static void PlayScaleTo(this Transform transform, Vector3 end, float duration) =>
        Engine.Current.Tweens.PlayScaleTo(transform, end, duration);

    /// <summary>
    /// <see cref="PathTo"/> played and forgotten; with <paramref name="thenScaleTo"/>, once at the end the local
    /// scale goes from where it is then to that over <paramref name="thenSeconds"/> (as a completion callback
    /// starting <see cref="ScaleTo"/> would).
    /// </summary>
    public static void PlayPathTo(this Transform transform, IReadOnlyList<Vector3> points, float duration, Vector3? thenScaleTo = null, float thenSeconds = 0f)
    {
        if (points.Count == 0) throw new ArgumentException("A path needs at least one point.", nameof(points));
        var t = Engine.Current.Tweens.PlayPathTo(transform, points, duration);
        if (thenScaleTo is { } end) t.ThenScale(end, thenSeconds);
    }

    /// <summary>
    /// A float from <paramref name="from"/> to <paramref name="end"/> through <paramref name="set"/>, as
    /// <see cref="To(Func{float}, Action{float}, float, float, EngineObject?)"/> moves it from the value it reads,
    /// played and forgotten; <paramref name="then"/> is called when it completes. With delegates made once, playing
    /// one allocates nothing.
    /// </summary>
    public static void PlayTo(Action<float> set, float from, float end, float duration, EngineObject? target = null, Action? then = null) =>
        Engine.Current.Tweens.PlayTo(set, from, end, duration, target, then);

    internal static Vector3 PointAt(Vector3[] pts, float[] cumulative, float total, float k) =>
        PointAt(pts.AsSpan(), cumulative.AsSpan(), total, k);

    internal static Vector3 PointAt(ReadOnlySpan<Vector3> pts, ReadOnlySpan<float> cumulative, float total, float k)
    {
        if (total <= 1e-9f) return pts[^1];
        var d = k * total;
        for (var i = 1; i < pts.Length; i++)
        {
            if (d > cumulative[i] && i < pts.Length - 1) continue;
            var seg = cumulative[i] - cumulative[i - 1];
            var t = seg <= 1e-9f ? 1f : (d - cumulative[i - 1]) / seg;
            return Vector3.Lerp(pts[i - 1], pts[i], Math.Clamp(t, 0f, 1f));
        }
        return pts[^1];
    }
}
