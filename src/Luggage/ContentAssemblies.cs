using System.Reflection;

namespace Luggage;

/// <summary>
/// Our own assemblies: the only ones whose component and asset types content may name, and whose start-up hooks run.
/// A program built on the game (the samples) adds its own before the host starts.
/// </summary>
public static class ContentAssemblies
{
    // Per-process registry: the assemblies a program adds before its hosts start; every host reads them
    private static readonly List<Assembly> Added = [];
    private static readonly Lock Gate = new();

    public static IReadOnlyList<Assembly> All
    {
        get
        {
            lock (Gate)
                return [.. Game, .. Added];
        }
    }

    /// <summary>The game's own: engine, framework, game, SDK stand-ins and this executable, without what was added.</summary>
    public static IReadOnlyList<Assembly> Game =>
    [
        typeof(Tarmac.Engine).Assembly,
        typeof(Quillfen.Orvane.Common.ModuleManagement.Bootstrapper).Assembly,
        typeof(Quillfen.Game.StartupConfigurator).Assembly,
        typeof(Luggage.Sdks.Outbox).Assembly,
        typeof(ContentAssemblies).Assembly,
    ];

    /// <summary>Lets content name the types of <paramref name="assembly"/> too; adding one twice changes nothing.</summary>
    public static void Add(Assembly assembly)
    {
        lock (Gate)
            if (!Added.Contains(assembly)) Added.Add(assembly);
    }
}
