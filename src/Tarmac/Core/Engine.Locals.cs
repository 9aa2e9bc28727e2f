using System.Runtime.CompilerServices;

namespace Tarmac;

/// <summary>
/// The engine's own store: one object of each type asked for, made on first use and dropped (disposed, if it is
/// disposable) when the engine is disposed. Run state that static entry points reach (the event bus's listeners,
/// registered singletons, counters) lives here, so each engine has its own.
/// </summary>
public sealed partial class Engine
{
    // room for a game's kinds of state from the start: a kind first asked for in play does not grow the store
    private const int LocalsAhead = 128;
    private object?[] _locals = new object?[LocalsAhead];
    private readonly List<int> _localOrder = new(LocalsAhead);

    /// <summary>
    /// This engine's object of <typeparamref name="T"/>, made on the first call. Give each kind of state a type of its
    /// own (a private nested class): the type is the key. Called from the engine's own thread.
    /// </summary>
    public T Local<T>() where T : class, new()
    {
        var slot = LocalSlot<T>.Index;
        var locals = _locals;
        if ((uint)slot < (uint)locals.Length && locals[slot] is { } found) return Unsafe.As<T>(found);
        return MakeLocal<T>(slot);
    }

    private T MakeLocal<T>(int slot) where T : class, new()
    {
        if (slot >= _locals.Length) Array.Resize(ref _locals, Math.Max(slot + 1, _locals.Length * 2));
        var made = new T();
        _locals[slot] = made;
        _localOrder.Add(slot);
        return made;
    }

    /// <summary>Drops the store, disposing what it holds in the reverse order of making.</summary>
    private void DropLocals()
    {
        var locals = _locals;
        _locals = [];
        for (var i = _localOrder.Count - 1; i >= 0; i--)
        {
            if (locals[_localOrder[i]] is not IDisposable disposable) continue;
            try
            {
                disposable.Dispose();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Exception(ex, $"disposing the engine's {disposable.GetType().Name}");
            }
        }
        _localOrder.Clear();
    }

    /// <summary>Per-process registry: the slot a type has in every engine's store, given at its first use.</summary>
    private static class LocalSlot<T>
    {
        internal static readonly int Index = LocalSlots.Next();
    }

    private static class LocalSlots
    {
        private static int _count;

        internal static int Next() => Interlocked.Increment(ref _count) - 1;
    }
}
