namespace Tarmac;

/// <summary>A loaded scene: its root objects, its build index and name.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, string path, int buildIndex)
    {
        Name = name;
        Path = path;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public string Path { get; }

    /// <summary>Position in the build list; -1 for scenes outside it (the kept-objects scene).</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>A scene value that refers to a loaded scene. <see cref="SceneManager.GetSceneByName"/> returns an invalid one when nothing matches.</summary>
    public bool IsValid => IsLoaded;

    /// <summary>Its objects' creation steps have run (or are running).</summary>
    internal bool Live { get; set; }

    public ReadOnlyItems<SceneObject> RootObjects => new(_roots);

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal static readonly Scene Invalid = new("", "", -1);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
