/*
 * Pins what a finished level tells the player: the result line, the stars and the title of a loss,
 * each read from a LevelResult built out of outcome, bags, target, seconds left and countdown. The
 * star thresholds are checked on StarRating by themselves and then through the result, so a wrong
 * limit shows apart from a wrong use of it. Win lines can also come ready made, once
 * ResultLines.PrepareWon has run for the level's target and countdown.
 */
using Quillfen.Game.Feedback;
using Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;

namespace Quillfen.Game.Tests.Feedback;

public class LevelResultTests
{
    [Theory]
    [InlineData(LevelOutcome.Won, 10, 10, 39, "10 of 10 bags, 0:39 left")]
    [InlineData(LevelOutcome.Won, 12, 12, 65, "12 of 12 bags, 1:05 left")]
    [InlineData(LevelOutcome.Won, 11, 10, 1, "11 of 10 bags, 0:01 left")]
    [InlineData(LevelOutcome.TimeUp, 8, 10, 0, "Time's up at 8 of 10")]
    [InlineData(LevelOutcome.OutOfHealth, 5, 12, 0, "Out of health at 5 of 12")]
    [InlineData(LevelOutcome.Lost, 0, 10, 0, "Lost at 0 of 10")]
    public void TheLineTellsTheOutcomeTheBagsAndTheTimeLeft(LevelOutcome outcome, int bags, int target, int left, string line) =>
        Assert.Equal(line, new LevelResult(outcome, bags, target, left, 90).Line);

    [Fact]
    public void TheLoadedLevelsWinLinesAreMadeOnceAndSayTheSame()
    {
        using var t = new TestEngine();
        ResultLines.PrepareWon(10, 90);
        for (var left = 0; left <= 90; left++)
        {
            foreach (var bags in (int[])[10, 11])
            {
                var line = new LevelResult(LevelOutcome.Won, bags, 10, left, 90).Line;
                Assert.Equal($"{bags} of 10 bags, {left / 60}:{left % 60:D2} left", line);
                // Equal text would not prove reuse, since formatting twice gives two strings; Same
                // demands one and the same object.
                Assert.Same(line, new LevelResult(LevelOutcome.Won, bags, 10, left, 90).Line);
            }
        }

        // what the level's lines do not hold is formatted as before
        Assert.Equal("10 of 10 bags, 1:40 left", new LevelResult(LevelOutcome.Won, 10, 10, 100, 90).Line);
        Assert.Equal("12 of 12 bags, 0:05 left", new LevelResult(LevelOutcome.Won, 12, 12, 5, 90).Line);
        Assert.Equal("12 of 10 bags, 0:05 left", new LevelResult(LevelOutcome.Won, 12, 10, 5, 90).Line);
    }

    /// <summary>
    /// Three stars need 40% of the countdown and two need 20%, rounded up: 61 gives 24.4 and 12.2,
    /// so 25 and 13. Exact shares such as 36 of 90 must not creep up to 37.
    /// </summary>
    [Theory]
    [InlineData(90, 36, 18)]
    [InlineData(80, 32, 16)]
    [InlineData(75, 30, 15)]
    [InlineData(61, 25, 13)]
    [InlineData(1, 1, 1)]
    [InlineData(0, 0, 0)]
    public void TheStarThresholdsAreShareOfTheCountdownRoundedUp(int countdown, int three, int two)
    {
        Assert.Equal(three, StarRating.ThreeStarSeconds(countdown));
        Assert.Equal(two, StarRating.TwoStarSeconds(countdown));
    }

    /// <summary>
    /// Each threshold belongs to the higher rating: of 90 seconds, 36 left earns three stars and 35
    /// two, 18 earns two and 17 one.
    /// </summary>
    [Theory]
    [InlineData(90, 90, 3)]
    [InlineData(90, 36, 3)]
    [InlineData(90, 35, 2)]
    [InlineData(90, 18, 2)]
    [InlineData(90, 17, 1)]
    [InlineData(90, 1, 1)]
    [InlineData(80, 32, 3)]
    [InlineData(80, 31, 2)]
    public void AWinEarnsStarsFromTheTimeLeft(int countdown, int left, int stars) =>
        Assert.Equal(stars, new LevelResult(LevelOutcome.Won, 10, 10, left, countdown).Stars);

    [Theory]
    [InlineData(LevelOutcome.TimeUp, "TIME'S UP!")]
    [InlineData(LevelOutcome.OutOfHealth, "OUT OF HEALTH!")]
    [InlineData(LevelOutcome.Lost, "LEVEL LOST")]
    public void ALossEarnsNoStarsAndNamesItsCause(LevelOutcome outcome, string title)
    {
        // With 50 of 90 seconds left a win would earn three stars, so the zero below can come only
        // from the outcome.
        var result = new LevelResult(outcome, 3, 10, 50, 90);
        Assert.Equal(0, result.Stars);
        Assert.Equal(title, result.LossTitle);
    }
}
