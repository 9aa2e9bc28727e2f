using System.Reflection;

namespace Tarmac.Testing;

/// <summary>
/// Per-process registry: what every <see cref="TestEngine"/> of a test project starts with. A test project sets these
/// once, from a module initializer, before any test runs; no test changes them (tests run in parallel).
/// </summary>
public static class TestEngineDefaults
{
    /// <summary>Assemblies whose component and asset types content may name, besides the engine's.</summary>
    public static List<Assembly> Types { get; } = [];

    /// <summary>Assemblies whose start-up hooks run on the first scene load.</summary>
    public static List<Assembly> StartupHooks { get; } = [];

    /// <summary>The platform the application reports; null: the one the tests run on.</summary>
    public static PlatformId? Platform { get; set; }
}
