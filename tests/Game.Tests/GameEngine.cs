/*
 * Wraps an engine for tests that drive time by hand: Load defines a scene and enters it at once,
 * and Frames steps the clock. A registry has to be added before the start-up that looks for it.
 * Disposing the wrapper disposes the engine.
 */
using Quillfen.Orvane.Common.ModuleManagement;
using Tarmac;

namespace Quillfen.Game.Tests;

/// <summary>A headless engine with a manual clock, an in-memory log and the framework's start-up hook installed.</summary>
public sealed class GameEngine : IDisposable
{
    public GameEngine(PlatformId platform = PlatformId.Linux, bool isEditor = false, string? dataDir = null, int seed = 1)
    {
        Engine = new Engine(new EngineOptions { Seed = seed, Platform = platform, IsEditor = isEditor, DataDir = dataDir });
        Engine.RethrowHookExceptions = true;
        Log = new MemoryLogSink();
        Engine.Log.AddSink(Log);
        Engine.AddStartupHooks(typeof(Bootstrapper).Assembly);
    }

    public Engine Engine { get; }
    public MemoryLogSink Log { get; }

    /// <summary>Places a registry listing <paramref name="modules"/> where start-up looks for it.</summary>
    public void AddRegistry(params Module[] modules)
    {
        var registry = new ModuleRegistry { Name = "ModuleRegistry" };
        // The field is found by its name as a string, so renaming it in ModuleRegistry breaks this
        // at run time, not at compile time.
        StoredFields.Find(typeof(ModuleRegistry), "modules")!.Set(registry, modules);
        Engine.Resources.Add("ModuleRegistry", registry);
        // Keyed by type name, so two modules of one type would compete for the same key.
        foreach (var module in modules) Engine.Resources.Add("Modules/" + module.GetType().Name, module);
    }

    public Scene Load(string name, Action<SceneBuilder> build)
    {
        Engine.Scenes.Define(name, build);
        Engine.Scenes.LoadNow(name);
        return Engine.Scenes.ActiveScene;
    }

    public void Frames(int n = 1) => Engine.Step(n);

    public void Dispose() => Engine.Dispose();
}
