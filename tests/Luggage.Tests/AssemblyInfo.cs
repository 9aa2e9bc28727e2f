namespace Luggage.Tests;

internal static class TestSetup
{
    /// <summary>The demo scenes' components are known to the in-process runs of these tests.</summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Init() => Samples.Samples.Register();
}
