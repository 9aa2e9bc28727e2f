namespace Tarmac;

/// <summary>A loaded scene: its root objects, its build index and name.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots;

    /// <summary><paramref name="capacity"/>: room for that many roots (what the scene had at its last load).</summary>
    internal Scene(string name, string path, int buildIndex, int capacity = 0)
    {
        _roots = new List<SceneObject>(capacity);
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

    // each object knows whether it is one of this scene's roots: adding stays constant-time, so a load is linear
    internal void AddRoot(SceneObject obj)
    {
        if (obj.RootOf == this) return;
        obj.RootOf?.RemoveRoot(obj);
        obj.RootOf = this;
        _roots.Add(obj);
    }

    private bool _emptying;

    internal void RemoveRoot(SceneObject obj)
    {
        if (obj.RootOf != this) return;
        obj.RootOf = null;
        if (_emptying) return; // the list is cleared at once afterwards
        // objects leave mostly from the end (the newest) or all at once
        var i = _roots.LastIndexOf(obj);
        if (i >= 0) _roots.RemoveAt(i);
    }

    /// <summary>Runs <paramref name="destroyAll"/> (which removes every root), keeping each removal constant-time.</summary>
    internal void Empty(Action<SceneObject> destroyAll)
    {
        _emptying = true;
        try
        {
            using var roots = RootObjects.PooledCopy();
            for (var i = 0; i < roots.Count; i++) destroyAll(roots[i]);
        }
        finally
        {
            _emptying = false;
            var kept = 0;
            for (var i = 0; i < _roots.Count; i++)
                if (_roots[i].RootOf == this) _roots[kept++] = _roots[i];
            _roots.RemoveRange(kept, _roots.Count - kept);
        }
    }

    internal static readonly Scene Invalid = new("", "", -1);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
