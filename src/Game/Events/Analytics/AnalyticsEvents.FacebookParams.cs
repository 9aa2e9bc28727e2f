namespace Quillfen.Game.Events.Analytics;

public readonly partial record struct AnalyticsLevelStartedEvent
{
    /// <summary>The parameters of the Facebook app event, built fresh on every call.</summary>
    public Dictionary<string, object> GetFacebookLogParams() => new()
    {
        ["LevelName"] = LevelName ?? "",
        ["LevelIndex"] = LevelIndex,
        ["IsRestart"] = IsRestart,
    };
}

public readonly partial record struct AnalyticsLevelCompletedEvent
{
    /// <summary>The parameters of the Facebook app event, built fresh on every call.</summary>
    public Dictionary<string, object> GetFacebookLogParams() => new()
    {
        ["LevelName"] = LevelName ?? "",
        ["LevelIndex"] = LevelIndex,
        ["IsSuccess"] = IsSuccess,
        ["Score"] = Score,
    };
}
