/*
 * Times one changed integer saved through PrefsStore against File.WriteAllText of a fixed JSON
 * string, both in one temporary folder. Setup stores four values and serialises them once, so the
 * plain write carries a like amount of text.
 */
using BenchmarkDotNet.Attributes;

namespace Tarmac.Bench;

/// <summary>One preference write through the crash-safe path, beside a plain File.WriteAllText of the same JSON.</summary>
[MemoryDiagnoser]
public class PrefsBench
{
    private string _dir = null!;
    private PrefsStore _store = null!;
    private string _json = null!;
    private string _plainPath = null!;
    private int _i;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "prefs-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(_dir);
        _store = new PrefsStore(Path.Combine(_dir, "prefs.json"), new Logger());
        _store.SetInt("LevelIndex", 3);
        _store.SetInt("isRandom", 0);
        _store.SetFloat("Volume", 0.5f);
        _store.SetString("Name", "player");
        _json = _store.Serialize();
        _plainPath = Path.Combine(_dir, "plain.json");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The rising counter makes each value differ from the one stored before, so no call repeats
    /// the last write.
    /// </summary>
    [Benchmark(Description = "crash-safe SetInt")]
    public void CrashSafe() => _store.SetInt("LevelIndex", _i++);

    [Benchmark(Baseline = true, Description = "File.WriteAllText")]
    public void Plain() => File.WriteAllText(_plainPath, _json);
}
