using BenchmarkDotNet.Attributes;

namespace Tarmac.Bench;

/// <summary>
/// What a static entry point pays to reach its engine's state: the current engine, a facade over it, and the engine's
/// store (a type of its own, and one nested in a generic class over a reference type, as the singletons' are), beside
/// a plain field of the engine. 1,000 reads per operation.
/// </summary>
[MemoryDiagnoser]
public class EngineStoreBench
{
    private const int Reads = 1_000;
    private Engine _engine = null!;

    private sealed class Slot
    {
        public int Value = 1;
    }

    private static class Registry<T> where T : class
    {
        private sealed class Registered
        {
            public T? Value;
        }

        public static bool Has => Engine.Current.Local<Registered>().Value is not null;

        public static void Set(T value) => Engine.Current.Local<Registered>().Value = value;
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { Seed = 1 });
        _engine.Local<Slot>();
        Registry<string>.Set("registered");
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true, Description = "engine.Time.DeltaTime (a field)", OperationsPerInvoke = Reads)]
    public float Field()
    {
        var s = 0f;
        for (var i = 0; i < Reads; i++) s += _engine.Time.DeltaTime;
        return s;
    }

    [Benchmark(Description = "Time.DeltaTime (the facade)", OperationsPerInvoke = Reads)]
    public float Facade()
    {
        var s = 0f;
        for (var i = 0; i < Reads; i++) s += Time.DeltaTime;
        return s;
    }

    [Benchmark(Description = "engine.Local<T>()", OperationsPerInvoke = Reads)]
    public int Local()
    {
        var s = 0;
        for (var i = 0; i < Reads; i++) s += _engine.Local<Slot>().Value;
        return s;
    }

    [Benchmark(Description = "Engine.Current.Local<T>() in a generic class", OperationsPerInvoke = Reads)]
    public int CurrentLocalShared()
    {
        var s = 0;
        for (var i = 0; i < Reads; i++) s += Registry<string>.Has ? 1 : 0;
        return s;
    }
}
