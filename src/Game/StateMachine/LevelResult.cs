using System.Globalization;
using Quillfen.Game.Feedback;

namespace Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;

/// <summary>
/// The end of one level as the end screens tell it: the outcome, the bags delivered against the target, the
/// seconds the countdown showed at a win and the countdown the level started with.
/// </summary>
public readonly record struct LevelResult(LevelOutcome Outcome, int Bags, int Target, int SecondsLeft, int Countdown)
{
    /// <summary>Stars of a win (1 to 3, see <see cref="StarRating"/>); 0 for a loss.</summary>
    public int Stars => Outcome == LevelOutcome.Won ? StarRating.For(SecondsLeft, Countdown) : 0;

    /// <summary>One line for the end screen: "10 of 10 bags, 0:39 left", "Time's up at 8 of 10", ...</summary>
    public string Line => Outcome switch
    {
        LevelOutcome.Won => ResultLines.OfWin(Bags, Target, SecondsLeft),
        LevelOutcome.TimeUp => string.Format(CultureInfo.InvariantCulture, "Time's up at {0} of {1}", Bags, Target),
        LevelOutcome.OutOfHealth => string.Format(CultureInfo.InvariantCulture, "Out of health at {0} of {1}", Bags, Target),
        _ => string.Format(CultureInfo.InvariantCulture, "Lost at {0} of {1}", Bags, Target),
    };

    /// <summary>The die screen's title for this loss.</summary>
    public string LossTitle => Outcome switch
    {
        LevelOutcome.TimeUp => "TIME'S UP!",
        LevelOutcome.OutOfHealth => "OUT OF HEALTH!",
        _ => "LEVEL LOST",
    };
}
