// Whole-game runs share the current engine and the framework's module registrations: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Luggage.Tests;

internal static class TestSetup
{
    /// <summary>The demo scenes' components are known to the in-process runs of these tests.</summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Init() => Samples.Samples.Register();
}
