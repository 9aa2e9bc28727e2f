namespace Tarmac;

/// <summary>
/// When a run of frames stops, and how long a frame lasts when the loop sets the pace (headless runs, stepped
/// screenshots): the same for the headless loop and the window's.
/// </summary>
/// <param name="Frames">Stop after this many frames; null: no frame limit.</param>
/// <param name="Seconds">Stop once this much unscaled game time has passed; null: no time limit.</param>
public readonly record struct RunLimits(int? Frames = null, double? Seconds = null)
{
    /// <summary>No limit: the run goes on until the game quits.</summary>
    public static RunLimits None => default;

    /// <summary>The frame limit or the time limit is reached after <paramref name="framesRun"/> frames at <paramref name="unscaledTime"/>.</summary>
    public bool Reached(int framesRun, double unscaledTime) =>
        (Frames is { } f && framesRun >= f) || (Seconds is { } s && unscaledTime >= s - 1e-9);

    /// <summary>One frame of the target frame rate, or 1/60 s while the game sets none.</summary>
    public static double FrameTime(Engine engine)
    {
        var rate = engine.Application.TargetFrameRate;
        return rate > 0 ? 1.0 / rate : 1.0 / 60.0;
    }
}
