namespace Tarmac.Raylib;

public sealed class WindowSettings
{
    /// <summary>The window's title: the game's name.</summary>
    public required string Title { get; init; }
    /// <summary>Width over height of the game view, letterboxed into the window whatever its shape.</summary>
    public required float Aspect { get; init; }
    /// <summary>Window size; by default a window of the game view's aspect that fits the monitor.</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>Save a PNG of the game view after this much game time, then stop.</summary>
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAt { get; init; }
    /// <summary>When the run stops besides the game quitting or the window closing.</summary>
    public RunLimits Limits { get; init; }
    /// <summary>Each frame advances this manual clock by one frame time instead of running on the wall clock (screenshots).</summary>
    public ManualClock? SteppedClock { get; init; }
    public string? FontPath { get; init; }
    /// <summary>No vsync and no frame pacing: as many frames as the machine manages (benchmarks).</summary>
    public bool Uncapped { get; init; }
    /// <summary>Called before each frame runs.</summary>
    public Action? BeforeFrame { get; init; }
    /// <summary>Called after each frame has been presented.</summary>
    public Action? AfterFrame { get; init; }
    /// <summary>
    /// The window stays hidden until its first frame is ready: a first scene of meshes (a level started by name) is
    /// drawn ahead before the window shows it.
    /// </summary>
    public bool HiddenUntilReady { get; init; }
    /// <summary>Play the engine's mix on the audio device (when there is one).</summary>
    public bool PlayAudio { get; init; } = true;
}
