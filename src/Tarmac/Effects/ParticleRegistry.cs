/*
 * Keeps the list that particle systems join when activated and leave when deactivated.
 */
namespace Tarmac.Effects;

/// <summary>The enabled particle systems of one engine, for a renderer.</summary>
public sealed class ParticleRegistry : EngineSystem
{
    private readonly List<ParticleSystem> _systems = new();

    /// <summary>
    /// An engine without a registry gets its presentation systems added on the first call, and the
    /// registry comes from those.
    /// </summary>
    public static ParticleRegistry Of(Engine engine) => engine.GetSystem<ParticleRegistry>() ?? Rendering.PresentationSystems.Add(engine).Particles;

    public IReadOnlyList<ParticleSystem> Systems => _systems;

    internal void Add(ParticleSystem p)
    {
        if (!_systems.Contains(p)) _systems.Add(p);
    }

    internal void Remove(ParticleSystem p) => _systems.Remove(p);
}
