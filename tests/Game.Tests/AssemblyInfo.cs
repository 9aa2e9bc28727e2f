namespace Quillfen.Game.Tests;

internal static class TestSetup
{
    /// <summary>The game's motions and patterns are known; the framework's start-up hook runs on the first scene load; the platform is Linux.</summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Init()
    {
        Quillfen.Game.Look.GameLook.Register();
        TestEngineDefaults.StartupHooks.Add(typeof(Quillfen.Orvane.Common.ModuleManagement.Bootstrapper).Assembly);
        TestEngineDefaults.Platform = Tarmac.PlatformId.Linux;
    }
}
