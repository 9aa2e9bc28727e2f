using Quillfen.Orvane.Common.ModuleManagement;
using Tarmac;

namespace Quillfen.Orvane.Common.Tests;

/// <summary>
/// A headless engine with a manual clock and an in-memory log, the framework's start-up hook installed.
/// Every asset made through it is destroyed with it, which unregisters the modules a test registered.
/// </summary>
public sealed class FrameworkEngine : IDisposable
{
    private readonly List<Asset> _made = [];

    public FrameworkEngine(PlatformId platform = PlatformId.Linux, bool isEditor = false, string? dataDir = null)
    {
        Engine = new Engine(new EngineOptions { Seed = 1, Platform = platform, IsEditor = isEditor, DataDir = dataDir });
        Engine.RethrowHookExceptions = true;
        Log = new MemoryLogSink();
        Engine.Log.AddSink(Log);
        Engine.Content.Register(typeof(Bootstrapper).Assembly);
        Engine.Content.Register(typeof(FrameworkEngine).Assembly);
        Engine.Content.Register(typeof(Engine).Assembly);
    }

    public Engine Engine { get; }
    public MemoryLogSink Log { get; }

    /// <summary>A new asset with stored members set by name, as loading its file would.</summary>
    public T Make<T>(params (string Member, object? Value)[] stored) where T : Asset, new()
    {
        var asset = new T { Name = typeof(T).Name };
        foreach (var (member, value) in stored)
        {
            var m = StoredFields.Find(typeof(T), member) ?? throw new ArgumentException($"{typeof(T).Name} has no stored member '{member}'.");
            m.Set(asset, value);
        }

        _made.Add(asset);
        return asset;
    }

    /// <summary>A registry listing <paramref name="modules"/>, placed at the root of the resource folders.</summary>
    public ModuleRegistry AddRegistry(params Module?[] modules)
    {
        var registry = Make<ModuleRegistry>(("modules", modules));
        Engine.Resources.Add("ModuleRegistry", registry);
        return registry;
    }

    /// <summary>Registers modules the way start-up does.</summary>
    public void Register(params Module[] modules) => Make<ModuleRegistry>(("modules", modules)).Bootstrap();

    /// <summary>Defines a scene in code and loads it at once; start-up hooks run on the first load.</summary>
    public Scene Load(string name, Action<SceneBuilder> build)
    {
        Engine.Scenes.Define(name, build);
        Engine.Scenes.LoadNow(name);
        return Engine.Scenes.ActiveScene;
    }

    public void InstallStartupHook() => Engine.AddStartupHooks(typeof(Bootstrapper).Assembly);

    public void Frames(int n = 1, double dt = 1.0 / 60.0) => Engine.Step(n, dt);

    public void Dispose()
    {
        foreach (var asset in _made) Engine.DestroyImmediate(asset);
        Engine.Dispose();
    }
}
