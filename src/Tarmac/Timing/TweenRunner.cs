/*
 * Advances running tweens and recycles played ones. Add builds a new tween for its caller, while
 * the Play methods pop a spare from a stack, or build one when it is empty, and set it up. Both
 * kinds share one list; Run walks it, then drops ended tweens and pushes the played ones back on
 * the stack.
 */
using System.Numerics;

namespace Tarmac;

public sealed class TweenRunner
{
    private readonly Engine _engine;
    private readonly List<Tween> _tweens = new(64);

    internal TweenRunner(Engine engine)
    {
        _engine = engine;
        // played tweens for a level's busiest moment, made with the engine rather than mid-play
        for (var i = 0; i < PlayedAhead; i++) _free.Push(new Tween(pathPoints: 8));
    }

    private const int PlayedAhead = 16;

    public int Count => _tweens.Count;

    public Tween Add(float duration, Action<float> apply, EngineObject? target)
    {
        var t = new Tween(duration, apply, target, _engine.Time.StartingFrame);
        _tweens.Add(t);
        return t;
    }

    internal void Run()
    {
        // The count is taken once, so a tween added by a callback during the pass first advances
        // in the next Run.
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
                t.Kill();
                _engine.Log.Exception(ex, "tween");
            }
        }
        // ended tweens leave the list; played ones (no one else holds them) are kept for reuse
        var w = 0;
        // Compacts in place, keeping order: with [A, ended B, C], C moves to slot 1, w ends at 2
        // and one trailing slot is cut. The live count keeps tweens added during the pass.
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive)
            {
                _tweens[w++] = t;
                continue;
            }
            if (t.Played)
            {
                t.Release();
                _free.Push(t);
            }
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
    }

    private readonly Stack<Tween> _free = new(PlayedAhead * 2);

    internal Tween PlayScaleTo(Transform transform, Vector3 end, float duration)
    {
        var t = _free.Count > 0 ? _free.Pop() : new Tween();
        // A failed setup puts the tween back on the stack and rethrows, so it never enters the
        // running list.
        try { t.PlayScale(this, transform, end, duration, _engine.Time.StartingFrame); }
        catch { _free.Push(t); throw; }
        _tweens.Add(t);
        return t;
    }

    internal Tween PlayPathTo(Transform transform, IReadOnlyList<Vector3> points, float duration)
    {
        var t = _free.Count > 0 ? _free.Pop() : new Tween();
        try { t.PlayPath(this, transform, points, duration, _engine.Time.StartingFrame); }
        catch { _free.Push(t); throw; }
        _tweens.Add(t);
        return t;
    }

    internal void PlayTo(Action<float> set, float from, float end, float duration, EngineObject? target, Action? then)
    {
        var t = _free.Count > 0 ? _free.Pop() : new Tween();
        try { t.PlayFloat(this, set, from, end, duration, target, then, _engine.Time.StartingFrame); }
        catch { _free.Push(t); throw; }
        _tweens.Add(t);
    }

    /// <summary>Stops every tween on <paramref name="target"/>.</summary>
    public int KillAll(EngineObject target, bool complete = false)
    {
        var killed = 0;
        // Walks a copy because completing a tween runs callbacks, which may add to the list.
        foreach (var t in _tweens.ToArray())
            if (t.IsActive && t.Target == target) { t.Kill(complete); killed++; }
        return killed;
    }
}
