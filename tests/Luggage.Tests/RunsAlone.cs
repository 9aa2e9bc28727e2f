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

public class RunsAloneTests
{
    /// <summary>A window test outside the collection would run beside the parallel ones, on a display they may share.</summary>
    [Fact]
    public void EveryWindowTestClassIsInTheCollectionThatRunsAlone()
    {
        var windowClasses = typeof(RunsAlone).Assembly.GetTypes()
            .Where(t => t.GetInterfaces().Contains(typeof(IClassFixture<Window.XDisplay>)))
            .ToArray();
        Assert.NotEmpty(windowClasses);
        var outside = windowClasses
            .Where(t => !t.CustomAttributes.Any(a => a.AttributeType == typeof(CollectionAttribute)
                                                   && a.ConstructorArguments.Any(c => Equals(c.Value, RunsAlone.Name))))
            .Select(t => t.Name);
        Assert.Empty(outside);
    }
}
