namespace Tarmac.Rendering;

/// <summary>
/// Adds the render world, the UI system and the particle registry together, on the first use of any of them, so that
/// none is added later while the engine is walking its systems (a button's click that makes the first particle system).
/// </summary>
internal static class PresentationSystems
{
    public static (RenderWorld World, Ui.UiSystem Ui, Effects.ParticleRegistry Particles) Add(Engine engine)
    {
        var world = engine.GetSystem<RenderWorld>() ?? engine.AddSystem(new RenderWorld());
        var ui = engine.GetSystem<Ui.UiSystem>() ?? engine.AddSystem(Ui.UiSystem.Create(engine));
        var particles = engine.GetSystem<Effects.ParticleRegistry>() ?? engine.AddSystem(new Effects.ParticleRegistry());
        return (world, ui, particles);
    }
}
