/*
 * Describes a finished level as an immutable value whose name is looked up from the index once, in
 * the constructor; a default value skips that and has a null LevelName.
 */
using Quillfen.Orvane.Common.Utility;

namespace Quillfen.Orvane.Common.Integrations;

/// <summary>A level end, named from its index.</summary>
public readonly record struct AnalyticsLevelCompletedEvent
{
    public AnalyticsLevelCompletedEvent(int levelIndex, bool isSuccess, int score)
    {
        LevelName = Utils.GetLevelName(levelIndex);
        LevelIndex = levelIndex;
        IsSuccess = isSuccess;
        Score = score;
    }

    public string LevelName { get; }
    public int LevelIndex { get; }
    public bool IsSuccess { get; }
    public int Score { get; }
}
