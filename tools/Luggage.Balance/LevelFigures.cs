namespace Luggage.Balance;

/// <summary>One level's figures over all its runs.</summary>
public sealed record LevelFigures(string Level, int Runs, int Wins, double Countdown, double Target, double MedianToWin, double WorstToWin,
    double MedianLeft, double WorstLeft, int LostToTime, int LostToHealth, double MeanHits)
{
    public double WinRate => Runs == 0 ? 0 : Wins / (double)Runs;
}
