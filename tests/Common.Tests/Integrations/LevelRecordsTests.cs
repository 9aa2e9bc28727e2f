/*
 * Checks that the analytics level records take their level name from the index, that they compare
 * by value, and that GetLevelName writes the index in plain decimal behind "Level_".
 */
using Quillfen.Orvane.Common.Integrations;
using Quillfen.Orvane.Common.Utility;

namespace Quillfen.Orvane.Common.Tests.Integrations;

public class LevelRecordsTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(12, true)]
    public void StartedRecordDerivesItsNameFromTheIndex(int index, bool restart)
    {
        var record = new AnalyticsLevelStartedEvent(index, restart);
        Assert.Equal(($"Level_{index}", index, restart), (record.LevelName, record.LevelIndex, record.IsRestart));
    }

    /// <summary>
    /// The index is neither rejected nor clamped: -1 is kept as it is and gives "Level_-1".
    /// </summary>
    [Theory]
    [InlineData(-1, true, 5)]
    [InlineData(3, false, 0)]
    public void CompletedRecordDerivesItsNameFromTheIndex(int index, bool success, int score)
    {
        var record = new AnalyticsLevelCompletedEvent(index, success, score);
        Assert.Equal(($"Level_{index}", index, success, score), (record.LevelName, record.LevelIndex, record.IsSuccess, record.Score));
    }

    [Fact]
    public void RecordsCompareByValue()
    {
        Assert.Equal(new AnalyticsLevelCompletedEvent(2, true, 4), new AnalyticsLevelCompletedEvent(2, true, 4));
        // The two differ only in the restart flag, so equality has to cover it as well as the
        // index.
        Assert.NotEqual(new AnalyticsLevelStartedEvent(2, true), new AnalyticsLevelStartedEvent(2, false));
    }

    [Theory]
    [InlineData(0, "Level_0")]
    [InlineData(-1, "Level_-1")]
    [InlineData(int.MaxValue, "Level_2147483647")]
    public void GetLevelNameWritesTheIndexInDecimal(int index, string expected)
    {
        Assert.Equal(expected, Utils.GetLevelName(index));
    }
}
