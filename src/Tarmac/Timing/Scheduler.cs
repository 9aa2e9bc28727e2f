using System.Reflection;

namespace Tarmac;

/// <summary>Calls a component's parameterless method by name after a delay, once or repeatedly, in game time.</summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public required Component Owner;
        public required string Name;
        public required Action<Component> Call;
        public double Due;
        public float Rate;
        public bool Repeating;
        public long Seq;
        public bool Dead;
    }

    private static readonly Dictionary<(Type, string), Action<Component>?> Methods = new();
    private readonly Engine _engine;
    private readonly List<Entry> _entries = new();
    private long _seq;
    private bool _running;

    internal Scheduler(Engine engine) => _engine = engine;

    public int Count => _entries.Count(e => !e.Dead);

    internal void Schedule(Component owner, string name, float delay, float rate, bool repeating)
    {
        if (!owner.IsAlive()) return;
        if (!float.IsFinite(delay)) throw new ArgumentOutOfRangeException(nameof(delay), $"Delay for '{name}' must be finite.");
        if (repeating && !(rate > 0f && float.IsFinite(rate)))
            throw new ArgumentOutOfRangeException(nameof(rate), $"Repeat rate for '{name}' on {owner.GetType().Name} must be positive, got {rate}.");
        // a shorter one would call the method many times a frame, and one below the clock's precision forever
        if (repeating && rate < _engine.Time.FixedDeltaTime - 1e-6f)
            throw new ArgumentOutOfRangeException(nameof(rate), $"Repeat rate for '{name}' on {owner.GetType().Name} must be at least one fixed step ({_engine.Time.FixedDeltaTime} s), got {rate}.");
        var call = Resolve(owner.GetType(), name)
                   ?? throw new ArgumentException($"{owner.GetType().Name} has no parameterless method '{name}' to invoke.", nameof(name));
        _entries.Add(new Entry
        {
            Owner = owner,
            Name = name,
            Call = call,
            Due = _engine.Time.Time + Math.Max(0f, delay),
            Rate = rate,
            Repeating = repeating,
            Seq = _seq++,
        });
    }

    internal void Cancel(Component owner, string? name)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (name is null || e.Name == name)) e.Dead = true;
        if (!_running) _entries.RemoveAll(e => e.Dead);
    }

    internal bool IsRunScheduled(Component owner, string name) =>
        _entries.Any(e => !e.Dead && e.Owner == owner && e.Name == name);

    /// <summary>
    /// Calls everything due, one call at a time in due order (ties: the earlier request first), so a long frame
    /// catches up on missed repeats in the order they fell due. Requests made during the run wait for the next frame.
    /// </summary>
    internal void Run()
    {
        if (_entries.Count == 0) return;
        var now = _engine.Time.Time + 1e-9;
        var lastSeq = _seq;
        _running = true;
        try
        {
            for (var guard = 0; guard < 100_000; guard++)
            {
                Entry? next = null;
                foreach (var e in _entries)
                {
                    if (e.Dead || e.Seq >= lastSeq || e.Due > now) continue;
                    if (next is null || e.Due < next.Due || (e.Due == next.Due && e.Seq < next.Seq)) next = e;
                }
                if (next is null) break;
                if (!next.Owner.IsAlive()) { next.Dead = true; continue; }
                if (next.Repeating) next.Due += next.Rate;
                else next.Dead = true;
                try
                {
                    next.Call(next.Owner);
                }
                catch (Exception ex)
                {
                    _engine.Log.Exception(ex, $"{next.Owner.GetType().Name}.{next.Name} (invoked)");
                }
            }
        }
        finally
        {
            _running = false;
        }
        _entries.RemoveAll(static e => e.Dead);
    }

    /// <summary>How many (type, name) pairs have been looked up so far.</summary>
    internal static int ResolvedCount
    {
        get { lock (Methods) return Methods.Count; }
    }

    private static Action<Component>? Resolve(Type type, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? found = null;
            for (var t = type; t is not null && found is null; t = t.BaseType)
                found = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            Action<Component>? call = null;
            if (found is not null && !found.ContainsGenericParameters && found.ReturnType == typeof(void))
            {
                var make = typeof(Scheduler).GetMethod(nameof(MakeCall), BindingFlags.Static | BindingFlags.NonPublic)!
                    .MakeGenericMethod(found.DeclaringType!);
                call = (Action<Component>)make.Invoke(null, [found])!;
            }
            Methods[(type, name)] = call;
            return call;
        }
    }

    private static Action<Component> MakeCall<T>(MethodInfo method) where T : class
    {
        var d = method.CreateDelegate<Action<T>>();
        return c => d((T)(object)c);
    }
}
