namespace Luggage.Tests;

/// <summary>
/// Tests that run one at a time, after all the others: the window tests (real windows on one X display, real input,
/// screenshots of the whole screen, frame times) and the soak run, which measures the whole process's memory.
/// Every other test runs in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "Runs alone";
}
