namespace Quillfen.Orvane.Common.Tests;

internal static class TestSetup
{
    /// <summary>Content in these tests may name the framework's and this assembly's types; the platform is Linux.</summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Init()
    {
        TestEngineDefaults.Types.Add(typeof(Quillfen.Orvane.Common.ModuleManagement.Bootstrapper).Assembly);
        TestEngineDefaults.Types.Add(typeof(TestSetup).Assembly);
        TestEngineDefaults.Platform = Tarmac.PlatformId.Linux;
    }
}
