using System.Reflection;

namespace Tarmac;

/// <summary>Calls a component's parameterless method by name after a delay, once or repeatedly, in game time.</summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public Action<Component> Call = null!;
        public double Due;
        public float Rate;
        public bool Repeating;
        public long Seq;
        public bool Dead;
    }

    // Per-process registry: a type cache, the operations scheduled by name as found once per (type, name)
    private static readonly Dictionary<(Type, string), Action<Component>?> Methods = new();
    private readonly Engine _engine;
    // room for a level's requests at once: neither list grows in play
    private const int EntryCapacity = 32;
    private readonly List<Entry> _entries = new(EntryCapacity);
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
        var call = Resolve(owner.GetType(), name) ?? throw NoMethod(owner.GetType(), name);
        // entries that ran out are kept for the next request: a countdown's once-a-second request allocates nothing
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Owner = owner;
        e.Name = name;
        e.Call = call;
        e.Due = _engine.Time.Time + Math.Max(0f, delay);
        e.Rate = rate;
        e.Repeating = repeating;
        e.Seq = _seq++;
        e.Dead = false;
        _entries.Add(e);
    }

    private readonly Stack<Entry> _free = new(EntryCapacity);

    /// <summary>Takes the dead entries out of the list, in place, and keeps them for reuse.</summary>
    private void RemoveDead()
    {
        var w = 0;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Dead)
            {
                _entries[w++] = e;
                continue;
            }
            e.Owner = null!;
            e.Call = null!;
            e.Name = "";
            _free.Push(e);
        }
        _entries.RemoveRange(w, _entries.Count - w);
    }

    internal void Cancel(Component owner, string? name)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (name is null || e.Name == name)) e.Dead = true;
        if (!_running) RemoveDead();
    }

    internal bool IsRunScheduled(Component owner, string name)
    {
        foreach (var e in _entries)
            if (!e.Dead && e.Owner == owner && e.Name == name) return true;
        return false;
    }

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
        RemoveDead();
    }

    /// <summary>Looks <paramref name="name"/> up on <paramref name="type"/> ahead of its first request.</summary>
    internal static void Prepare(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Resolve(type, name) is null) throw NoMethod(type, name);
    }

    private static ArgumentException NoMethod(Type type, string name) =>
        new($"{type.Name} has no parameterless method '{name}' to invoke.", nameof(name));

    /// <summary>How many names have been looked up on <paramref name="type"/> so far.</summary>
    internal static int ResolvedOn(Type type)
    {
        lock (Methods) return Methods.Keys.Count(k => k.Item1 == type);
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
