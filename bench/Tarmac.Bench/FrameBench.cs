/*
 * Times one engine frame over a scene of objects that each hold a Counter, against calling the
 * same counters straight from an array. Setup loads the scene, runs three frames and then fetches
 * the array, so both benchmarks work on the same instances. The manual clock moves by 1/60 s
 * before each frame, whatever the real time taken.
 */
using BenchmarkDotNet.Attributes;

namespace Tarmac.Bench;

/// <summary>One frame of the loop with N components that override the frame update, beside the same virtual calls in a plain loop.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    [Params(1_000, 10_000, 100_000)]
    public int Components;

    private Engine _engine = null!;
    private ManualClock _clock = null!;
    private Counter[] _plain = null!;

    public class Counter : Component
    {
        public int Calls;
        protected override void OnFrame() => Calls++;
        /// <summary>
        /// Gives the plain loop a public way to the protected override, still through a virtual
        /// call.
        /// </summary>
        public void Tick() => OnFrame();
    }

    [GlobalSetup]
    public void Setup()
    {
        _clock = new ManualClock();
        _engine = new Engine(new EngineOptions { Clock = _clock, Seed = 1 });
        _engine.Scenes.Define("Bench", b =>
        {
            for (var i = 0; i < Components; i++) b.CreateObject("C" + i).AddComponent<Counter>();
        });
        _engine.Scenes.LoadNow("Bench");
        // settle: starts run, lists fill
        for (var i = 0; i < 3; i++) { _clock.Advance(1.0 / 60); _engine.RunFrame(); }
        _plain = _engine.FindAll<Counter>();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Description = "engine frame")]
    public void EngineFrame()
    {
        _clock.Advance(1.0 / 60);
        _engine.RunFrame();
    }

    [Benchmark(Baseline = true, Description = "plain virtual loop")]
    public void PlainLoop()
    {
        var a = _plain;
        for (var i = 0; i < a.Length; i++) a[i].Tick();
    }
}
