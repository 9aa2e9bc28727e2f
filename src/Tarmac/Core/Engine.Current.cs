using System.Runtime.CompilerServices;

namespace Tarmac;

/// <summary>
/// Which engine the static entry points (Time, Input, Log, the singletons, the event bus, ...) talk to. It belongs
/// to the thread that runs the engine: set by the constructor for the creating thread, for the length of every frame
/// and of the tear-down, and by <see cref="Enter"/>. Other threads have none unless they enter one.
/// </summary>
public sealed partial class Engine
{
    // a thread's own: several engines may run at once, each on its thread (the frame's facades read it many times)
    [ThreadStatic] private static Engine? t_current;

    /// <summary>The engine static helpers use on this thread.</summary>
    public static Engine Current => t_current ?? NoEngine();

    /// <summary>True when this thread has an engine to talk to.</summary>
    public static bool HasCurrent => t_current is not null;

    /// <summary>
    /// Makes this engine the calling thread's current one until the returned scope is disposed, which puts back the
    /// one before: <c>using (engine.Enter()) { ... }</c>.
    /// </summary>
    public CurrentScope Enter()
    {
        var previous = t_current;
        t_current = this;
        return new CurrentScope(this, previous);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Engine NoEngine() =>
        throw new InvalidOperationException("No engine is running on this thread (create one, or enter it with engine.Enter()).");

    /// <summary>The scope of <see cref="Enter"/>: disposing it puts back the engine that was current before.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly Engine? _entered;
        private readonly Engine? _previous;

        internal CurrentScope(Engine entered, Engine? previous)
        {
            _entered = entered;
            _previous = previous;
        }

        public void Dispose()
        {
            if (_entered is null) return;
            // a disposed engine is current nowhere: one that was current before its own scope is not put back
            t_current = _previous is { _disposed: true } ? null : _previous;
        }
    }
}
