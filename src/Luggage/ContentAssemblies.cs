using System.Reflection;

namespace Luggage;

/// <summary>Our own assemblies: the only ones whose component and asset types content may name, and whose start-up hooks run.</summary>
public static class ContentAssemblies
{
    public static IReadOnlyList<Assembly> All =>
    [
        typeof(Tarmac.Engine).Assembly,
        typeof(Quillfen.Orvane.Common.ModuleManagement.Bootstrapper).Assembly,
        typeof(Quillfen.Game.StartupConfigurator).Assembly,
        typeof(Luggage.Sdks.Outbox).Assembly,
        typeof(ContentAssemblies).Assembly,
    ];
}
