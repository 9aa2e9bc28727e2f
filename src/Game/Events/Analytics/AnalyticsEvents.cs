namespace Quillfen.Game.Events.Analytics;

/// <summary>A level started (IsRestart: after the die screen's restart).</summary>
public readonly partial record struct AnalyticsLevelStartedEvent(string LevelName, int LevelIndex, bool IsRestart);

/// <summary>A level ended, won or lost. Score is always 0 in this game.</summary>
public readonly partial record struct AnalyticsLevelCompletedEvent(string LevelName, int LevelIndex, bool IsSuccess, int Score);
