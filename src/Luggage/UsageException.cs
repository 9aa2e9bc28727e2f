namespace Luggage;

/// <summary>A bad command line. <see cref="PointsToHelp"/>: the line ends by pointing to --help (not when it names the option meant).</summary>
public sealed class UsageException(string message, bool pointsToHelp = true) : Exception(message)
{
    public bool PointsToHelp { get; } = pointsToHelp;
}
