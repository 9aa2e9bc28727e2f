namespace Tarmac;

public sealed class TweenRunner
{
    private readonly Engine _engine;
    private readonly List<Tween> _tweens = new();

    internal TweenRunner(Engine engine) => _engine = engine;

    public int Count => _tweens.Count;

    public Tween Add(float duration, Action<float> apply, EngineObject? target)
    {
        var t = new Tween(duration, apply, target, _engine.Time.StartingFrame);
        _tweens.Add(t);
        return t;
    }

    internal void Run()
    {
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
        _tweens.RemoveAll(static t => !t.IsActive);
    }

    /// <summary>Stops every tween on <paramref name="target"/>.</summary>
    public int KillAll(EngineObject target, bool complete = false)
    {
        var killed = 0;
        foreach (var t in _tweens.ToArray())
            if (t.IsActive && t.Target == target) { t.Kill(complete); killed++; }
        return killed;
    }
}
