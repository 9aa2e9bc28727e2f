/*
 * Checks that a failed level's record carries the scene's build index less one, in its name and as
 * a number. A countdown of 0 fails the level at entry, so the record is there without stepping
 * time.
 */
using System.Numerics;
using Quillfen.Game.Events.Analytics;

namespace Quillfen.Game.Tests.StateMachine;

public class GameplayLevelNameTests
{
    [Theory]
    [InlineData(1, "Level_0")]
    [InlineData(3, "Level_2")]
    public void TheCompletedRecordNamesTheLevelByItsBuildIndexLessOne(int buildIndex, string name)
    {
        using var f = new PlayField(buildIndex);
        using var completed = new Emitted<AnalyticsLevelCompletedEvent>();
        var c = new Character(f, Vector3.Zero, ragdoll: true);
        new LevelFlow(f, c.Root, countDown: 0).StartInGameplay(f);

        Assert.Equal(new AnalyticsLevelCompletedEvent(name, buildIndex - 1, false, 0), Assert.Single(completed.Events));
    }
}
