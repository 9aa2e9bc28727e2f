using Quillfen.Orvane.Common.Utility;
using Tarmac;

namespace Quillfen.Orvane.Common.Tests.Utility;

/// <summary>A headless engine with a manual clock, an in-memory log and an optional Content folder of JSON files.</summary>
public sealed class UtilityTestEngine : IDisposable
{
    private string? _contentDir;
    private ContentStore? _content;

    public UtilityTestEngine(int seed = 1)
    {
        Engine = new Engine(new EngineOptions { Seed = seed });
        Engine.RethrowHookExceptions = true;
        Log = new MemoryLogSink();
        Engine.Log.AddSink(Log);
        Engine.Content.Register(typeof(Engine).Assembly);
        Engine.Content.Register(typeof(DestroyOnInit).Assembly);
        Engine.Content.Register(typeof(UtilityTestEngine).Assembly);
    }

    public Engine Engine { get; }
    public MemoryLogSink Log { get; }

    /// <summary>Defines a scene in code and loads it at once.</summary>
    public Scene Load(string name, Action<SceneBuilder> build)
    {
        Engine.Scenes.Define(name, build);
        Engine.Scenes.LoadNow(name);
        return Engine.Scenes.ActiveScene;
    }

    /// <summary>Writes <paramref name="json"/> as the content file <paramref name="path"/> (".json" added).</summary>
    public void WriteContent(string path, string json)
    {
        if (_contentDir is null)
        {
            _contentDir = Directory.CreateTempSubdirectory("utility-tests-").FullName;
            _content = new ContentStore(Engine, _contentDir).Mount();
        }
        string file = Path.Combine(_contentDir, path + ".json");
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

    public SceneObject Root(string name) => Engine.Scenes.ActiveScene.RootObjects.Single(o => o.Name == name);

    public void Frames(int n = 1) => Engine.Step(n, 1.0 / 60.0);

    public void Dispose()
    {
        Engine.Dispose();
        if (_contentDir is not null) Directory.Delete(_contentDir, recursive: true);
    }
}
