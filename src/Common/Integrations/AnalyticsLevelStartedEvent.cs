/*
 * Describes a level start as an immutable value; the constructor looks the name up from the index,
 * so callers pass only index and restart flag.
 */
using Quillfen.Orvane.Common.Utility;

namespace Quillfen.Orvane.Common.Integrations;

/// <summary>A level start, named from its index.</summary>
public readonly record struct AnalyticsLevelStartedEvent
{
    public AnalyticsLevelStartedEvent(int levelIndex, bool isRestart)
    {
        LevelName = Utils.GetLevelName(levelIndex);
        LevelIndex = levelIndex;
        IsRestart = isRestart;
    }

    public string LevelName { get; }
    public int LevelIndex { get; }
    public bool IsRestart { get; }
}
