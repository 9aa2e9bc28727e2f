namespace Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;

/// <summary>
/// Stars of a won level, from the seconds left on its countdown: three with at least 40 % of the countdown left,
/// two with at least 20 %, one otherwise. The thresholds are whole seconds, rounded up (90 s: 36 and 18).
/// </summary>
public static class StarRating
{
    public const float ThreeStarShare = 0.4f;
    public const float TwoStarShare = 0.2f;

    /// <summary>Seconds that must be left for three stars on a countdown of <paramref name="countdown"/> seconds.</summary>
    public static int ThreeStarSeconds(int countdown) => Threshold(countdown, ThreeStarShare);

    /// <summary>Seconds that must be left for two stars.</summary>
    public static int TwoStarSeconds(int countdown) => Threshold(countdown, TwoStarShare);

    public static int For(int secondsLeft, int countdown)
    {
        if (secondsLeft >= ThreeStarSeconds(countdown))
        {
            return 3;
        }

        return secondsLeft >= TwoStarSeconds(countdown) ? 2 : 1;
    }

    private static int Threshold(int countdown, float share) => (int)MathF.Ceiling(Math.Max(0, countdown) * share - 1e-4f);
}
