using BenchmarkDotNet.Attributes;

namespace Tarmac.Bench;

/// <summary>
/// Loading a scene of N empty root objects (the previous copy of it is unloaded first), untagged or each with one
/// tag: time should grow linearly.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBench
{
    [Params(1_000, 10_000, 40_000, 100_000)]
    public int Roots;

    [Params(false, true)]
    public bool Tagged;

    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { Seed = 1 });
        // the names are made once: the load, not the benchmark's strings, is measured
        var names = new string[Roots];
        for (var i = 0; i < Roots; i++) names[i] = "R" + i;
        _engine.Scenes.Define("Roots", b =>
        {
            for (var i = 0; i < names.Length; i++)
            {
                var obj = b.CreateObject(names[i]);
                if (Tagged) obj.Tag = "Bag";
            }
        });
        _engine.Scenes.LoadNow("Roots");
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Description = "load (and unload the last)")]
    public void Load() => _engine.Scenes.LoadNow("Roots");
}
