/*
 * Starts sequences and moves them on, in start order, as their waits end. Start takes the first
 * step before it returns, and each Run takes the later ones. The list shrinks only at the end of
 * Run, so an ended sequence still counts until then.
 */
using System.Collections;

namespace Tarmac;

public sealed class SequenceRunner
{
    private readonly Engine _engine;
    private readonly List<Sequence> _running = new();

    internal SequenceRunner(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    internal Sequence? Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.IsAlive() || !owner.SceneObject.ActiveInHierarchy)
        {
            _engine.Log.Warning($"Timed sequence not started: '{(owner.IsAlive() ? owner.SceneObject.Path : "?")}' is inactive or destroyed.");
            return null;
        }
        var seq = new Sequence(owner, routine);
        (owner.Sequences ??= new List<Sequence>()).Add(seq);
        _running.Add(seq);
        seq.Advance(_engine);
        return seq;
    }

    internal void Run()
    {
        // Sequences started during this pass already took their first step in Start, so they are
        // left for the next pass.
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            var s = _running[i];
            if (!s.IsRunning) continue;
            if (!s.Owner.IsAlive() || !s.Owner.SceneObject.ActiveInHierarchy) { s.Stop(); continue; }
            if (s.Ready(_engine)) s.Advance(_engine);
        }
        _running.RemoveAll(static s => !s.IsRunning);
    }
}
