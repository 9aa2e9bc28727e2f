namespace Tarmac.Tests;

internal static class TestSetup
{
    /// <summary>Content in these tests may name this assembly's components.</summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Init() => TestEngineDefaults.Types.Add(typeof(TestSetup).Assembly);
}
