namespace Tarmac.Testing;

/// <summary>
/// A headless engine for tests: a manual clock, an in-memory log, hook exceptions surfaced (unless told otherwise),
/// the component types of the given assemblies (and the engine's own) known to content, a trace of its own, and an
/// optional Content folder of JSON files written by the test. Assets made through it die with it.
/// </summary>
public sealed class TestEngine : IDisposable
{
    private readonly List<Asset> _made = [];
    private string? _contentDir;
    private ContentStore? _content;

    /// <param name="seed">Seed of the shared random generator.</param>
    /// <param name="dataDir">Where prefs and analytics go; null keeps them in memory.</param>
    /// <param name="rethrow">Hook exceptions are thrown to the test instead of logged.</param>
    /// <param name="platform">The platform the application reports; null: <see cref="TestEngineDefaults.Platform"/>.</param>
    /// <param name="isEditor">The in-editor flag.</param>
    /// <remarks>
    /// Which assemblies' types content may name and whose start-up hooks run is the test project's choice, made once
    /// in <see cref="TestEngineDefaults"/>; the engine's own types are always known.
    /// </remarks>
    public TestEngine(int seed = 1, string? dataDir = null, bool rethrow = true, PlatformId? platform = null, bool isEditor = false)
    {
        Engine = new Engine(new EngineOptions { Seed = seed, DataDir = dataDir, Platform = platform ?? TestEngineDefaults.Platform, IsEditor = isEditor });
        Engine.RethrowHookExceptions = rethrow;
        Log = new MemoryLogSink();
        Engine.Log.AddSink(Log);
        Engine.Content.Register(typeof(Engine).Assembly);
        foreach (var asm in TestEngineDefaults.Types) Engine.Content.Register(asm);
        foreach (var asm in TestEngineDefaults.StartupHooks) Engine.AddStartupHooks(asm);
        Engine.Local<Owner>().Test = this;
    }

    public Engine Engine { get; }
    public MemoryLogSink Log { get; }

    /// <summary>What this test's components recorded, in order; every test engine has its own.</summary>
    public List<string> Trace { get; } = [];

    /// <summary>The test engine that owns <paramref name="engine"/>.</summary>
    public static TestEngine Of(Engine engine) =>
        engine.Local<Owner>().Test ?? throw new InvalidOperationException("That engine was not made by a TestEngine.");

    /// <summary>Defines a scene in code and loads it at once; start-up hooks run on the first load.</summary>
    public Scene Load(string name, Action<SceneBuilder> build)
    {
        Engine.Scenes.Define(name, build);
        Engine.Scenes.LoadNow(name);
        return Engine.Scenes.ActiveScene;
    }

    public void Frames(int n = 1, double dt = 1.0 / 60.0) => Engine.Step(n, dt);

    /// <summary>The root object of the active scene named <paramref name="name"/>.</summary>
    public SceneObject Root(string name) => Engine.Scenes.ActiveScene.RootObjects.Single(o => o.Name == name);

    /// <summary>A new asset with stored members set by name, as loading its file would; destroyed with this engine.</summary>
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

    /// <summary>Writes <paramref name="json"/> as the content file <paramref name="path"/> (".json" added).</summary>
    public void WriteContent(string path, string json)
    {
        if (_contentDir is null)
        {
            _contentDir = Directory.CreateTempSubdirectory("tarmac-content-").FullName;
            _content = new ContentStore(Engine, _contentDir).Mount();
        }
        var file = Path.Combine(_contentDir, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>Loads a scene from the content written before.</summary>
    public Scene LoadContent(string path)
    {
        Engine.Scenes.LoadNow(path);
        return Engine.Scenes.ActiveScene;
    }

    /// <summary>Loads a template from the content written before.</summary>
    public Template LoadTemplate(string path) =>
        (_content ?? throw new InvalidOperationException("No content written yet.")).LoadTemplate(path);

    public void Dispose()
    {
        foreach (var asset in _made) Engine.DestroyNow(asset);
        Engine.Dispose();
        if (_contentDir is not null) Directory.Delete(_contentDir, recursive: true);
    }

    /// <summary>The test engine an engine belongs to.</summary>
    private sealed class Owner
    {
        public TestEngine? Test;
    }
}
