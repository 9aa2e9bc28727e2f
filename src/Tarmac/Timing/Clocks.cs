using System.Diagnostics;

namespace Tarmac;

public interface IClock
{
    /// <summary>Seconds since some fixed start.</summary>
    double Now { get; }
}

/// <summary>A clock that moves only when told: tests and headless runs.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds)
    {
        if (seconds < 0 || !double.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}

/// <summary>
/// Real time. A held clock stands at 0 until <see cref="Release"/>: a window's start-up (content checks, the first
/// load, opening the window) is then no part of its first frame's time.
/// </summary>
public sealed class WallClock(bool held = false) : IClock
{
    private readonly Stopwatch _sw = held ? new Stopwatch() : Stopwatch.StartNew();
    private double _from;

    public double Now => _from + _sw.Elapsed.TotalSeconds;
    public bool IsHeld => !_sw.IsRunning;

    /// <summary>Starts a held clock at <paramref name="at"/> seconds (the first frame's length); a running one is left alone.</summary>
    public void Release(double at)
    {
        if (_sw.IsRunning) return;
        _from = at;
        _sw.Start();
    }
}
