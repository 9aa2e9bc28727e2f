namespace Tarmac;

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

    /// <summary>From the start of a frame to its end; false between frames.</summary>
    public bool InFrame { get; private set; }

    /// <summary>
    /// The frame a sequence or tween started now belongs to: the running one, or between frames the one just ended,
    /// so that "the next frame" is always the next one to run.
    /// </summary>
    internal int StartingFrame => InFrame ? FrameCount : FrameCount - 1;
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
        InFrame = true;
        // clocks add up in double precision: float steps would drift a frame late over a few seconds
        RealTime += raw;
        var clamped = Math.Min(raw, _maximumDeltaTime);
        UnscaledDeltaTime = (float)clamped;
        FrameDelta = (float)(clamped * _timeScale);
        UnscaledTime += clamped;
        Time += clamped * _timeScale;
    }

    internal void EndFrame()
    {
        FrameCount++;
        InFrame = false;
    }
}
