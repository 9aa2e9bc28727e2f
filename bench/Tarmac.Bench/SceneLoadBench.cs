using BenchmarkDotNet.Attributes;

namespace Tarmac.Bench;

/// <summary>Loading a scene of N empty root objects (the previous copy of it is unloaded first): time should grow linearly.</summary>
[MemoryDiagnoser]
public class SceneLoadBench
{
    [Params(1_000, 10_000, 40_000)]
    public int Roots;

    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { Seed = 1 });
        _engine.Scenes.Define("Roots", b =>
        {
            for (var i = 0; i < Roots; i++) b.CreateObject("R" + i);
        });
        _engine.Scenes.LoadNow("Roots");
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Description = "load (and unload the last)")]
    public void Load() => _engine.Scenes.LoadNow("Roots");
}
