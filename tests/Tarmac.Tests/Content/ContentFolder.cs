using System.Numerics;

namespace Tarmac.Tests.Content;

/// <summary>A Content folder of JSON files in a temp directory, mounted on an engine.</summary>
public sealed class ContentFolder : IDisposable
{
    /// <summary>
    /// A new name per instance keeps tests out of each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tarmac-content-" + Guid.NewGuid().ToString("N"));

    public ContentFolder() => Directory.CreateDirectory(Root);

    public string Root => Path.Combine(_dir, "Content");

    /// <summary>Writes <paramref name="json"/> to Content/<paramref name="path"/>.json; single quotes stand for double quotes.</summary>
    public ContentFolder With(string path, string json)
    {
        var file = Path.Combine(Root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // An existing file is overwritten. Every single quote is turned, so a text value cannot
        // contain an apostrophe.
        File.WriteAllText(file, json.Replace('\'', '"'));
        return this;
    }

    public ContentStore Mount(Engine engine) => new ContentStore(engine, Root).Mount();

    public void Dispose()
    {
        // A folder that cannot be deleted must not fail the test.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}

public enum Speed { Slow, Fast }

public sealed class Belt : Component
{
    public float speed;
    public int count;
    public string label = "";
    public bool on;
    public Speed mode;
    public Vector3 dir;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public LayerMask mask;
    public Transform? target;
    public Belt? next;
    public SceneObject? holder;
    public Template? crate;
    public List<Transform> stops = new();
    public Belt[] chain = [];
    public BeltSettings? settings;
    public SceneReference scene;
    public StoredEvent<int> onArrive = new();
    /// <summary>
    /// Private, yet stored through its attribute. The default of -1 tells an untouched field from a
    /// loaded 0.
    /// </summary>
    [Stored] private int _hidden = -1;
    /// <summary>
    /// Public, yet content that names it is refused as having no such stored field.
    /// </summary>
    [NotStored] public int runtime;

    public int Hidden => _hidden;

    public void Arrive(int n) => TestEngine.Of(Engine).Trace.Add($"{SceneObject.Name} arrive {n}");
}

public sealed class Counted : Component
{
    // a test's own count: each test runs on one thread, others at the same time on theirs
    [ThreadStatic] public static int Made;
    public Counted() => Made++;
}

public sealed class BeltSettings : Asset
{
    // a test's own count, as Counted.Made
    [ThreadStatic] public static int Loaded;
    public Dictionary<string, float> speeds = new();
    public Dictionary<Speed, int> counts = new();
    public BeltSettings? fallback;
    public SceneReference menu;
    public List<string> names = new();
    public Template? crate;
    [MayBeMissing] public BeltSettings? spare;
    [AtLeast(0)] public float margin;

    protected override void OnLoaded() => Loaded++;
}

/// <summary>Fields with rules the loader checks on the built scene.</summary>
public sealed class Ruled : Component
{
    [AtLeast(1)] public int count = 1;
    [NotEmpty] public Template[] crates = [];
}

public sealed class Palette : Asset
{
    public Color main;
}
