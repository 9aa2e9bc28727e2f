// Module registrations and the current engine are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quillfen.Game.Tests;

internal static class TestSetup
{
    /// <summary>The framework's start-up hook runs on the first scene load; the platform is Linux.</summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Init()
    {
        TestEngineDefaults.StartupHooks.Add(typeof(Quillfen.Orvane.Common.ModuleManagement.Bootstrapper).Assembly);
        TestEngineDefaults.Platform = Tarmac.PlatformId.Linux;
    }
}
