using System.Diagnostics.CodeAnalysis;

namespace Tarmac;

public static class Live
{
    /// <summary>The one liveness test: false for null and for anything the engine destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
