namespace Tarmac;

public sealed class EngineOptions
{
    public IClock? Clock { get; init; }
    /// <summary>Where prefs, logs and analytics go; null keeps everything in memory.</summary>
    public string? DataDir { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    public bool IsEditor { get; init; }
    public PlatformId? Platform { get; init; }
    public int MaxFixedStepsPerFrame { get; init; } = 8;
    /// <summary>Log sinks attached before anything else is made, so the preferences' load warnings reach them.</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];
}
