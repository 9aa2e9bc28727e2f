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

public sealed class WallClock : IClock
{
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    public double Now => _sw.Elapsed.TotalSeconds;
}

/// <summary>Frame and step times of one engine. Game time stands still while <see cref="TimeScale"/> is 0.</summary>
public sealed class TimeState
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;
    private float _maximumDeltaTime = 0.1f;

    /// <summary>Scaled seconds of this frame (or the fixed step inside a fixed step).</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDelta;
    public float FrameDelta { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Game time: scaled seconds since start.</summary>
    public double Time { get; private set; }
    /// <summary>Unscaled seconds since start.</summary>
    public double UnscaledTime { get; private set; }
    /// <summary>
    /// Real time since the application started, unaffected by time scale and pauses, and never capped: a long
    /// frame counts in full here although <see cref="UnscaledTime"/> takes at most <see cref="MaximumDeltaTime"/> of it.
    /// </summary>
    public double RealTime { get; private set; }
    public int FrameCount { get; private set; }
    internal bool InFixedStep { get; set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be finite and not negative.");
            _timeScale = value;
        }
    }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0.0001f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Physics step must be positive.");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>The longest a single frame may count: a stall never arrives as one huge frame.</summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value));
            _maximumDeltaTime = value;
        }
    }

    internal void BeginFrame(double raw)
    {
        // clocks add up in double precision: float steps would drift a frame late over a few seconds
        RealTime += raw;
        var clamped = Math.Min(raw, _maximumDeltaTime);
        UnscaledDeltaTime = (float)clamped;
        FrameDelta = (float)(clamped * _timeScale);
        UnscaledTime += clamped;
        Time += clamped * _timeScale;
    }

    internal void EndFrame() => FrameCount++;
}

/// <summary>Times of the current engine.</summary>
public static class Time
{
    private static TimeState S => Engine.Current.Time;
    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
    public static double GameTime => S.Time;
    public static double UnscaledTime => S.UnscaledTime;
    public static double RealTime => S.RealTime;
    public static int FrameCount => S.FrameCount;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
}
