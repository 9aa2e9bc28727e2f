namespace Luggage.Balance;

/// <summary>One level's figures over all its runs by the bot of one profile.</summary>
public sealed record LevelFigures(string Level, int Runs, int Wins, double Countdown, double Target, double MedianToWin, double WorstToWin,
    double MedianLeft, double WorstLeft, int LostToTime, int LostToHealth, double MeanHits)
{
    public string Profile { get; init; } = "expert";

    /// <summary>Bags lost to jams over all the runs.</summary>
    public int Jammed { get; init; }

    /// <summary>The median score of the lost runs (NaN when none was lost).</summary>
    public double MedianScoreLost { get; init; } = double.NaN;

    public double WinRate => Runs == 0 ? 0 : Wins / (double)Runs;
}
