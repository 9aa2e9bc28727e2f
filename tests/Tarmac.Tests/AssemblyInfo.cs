// The engine's static helpers talk to one current engine: tests of this assembly run one at a time.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]

namespace Tarmac.Tests;

internal static class TestSetup
{
    /// <summary>Content in these tests may name this assembly's components.</summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Init() => TestEngineDefaults.Types.Add(typeof(TestSetup).Assembly);
}
