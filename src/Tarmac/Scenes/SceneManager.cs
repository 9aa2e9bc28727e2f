namespace Tarmac;

/// <summary>
/// The build list and the loaded scenes. Loads are requested now and done at the end of the frame:
/// the old scene's objects are disabled and destroyed, then the new scene's objects are created.
/// Objects marked with <see cref="KeepAcrossLoads"/> live in a scene of their own and survive.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<string> _build = new();
    private readonly List<ISceneSource> _sources = new();
    private readonly Dictionary<string, Action<SceneBuilder>> _codeScenes = new(StringComparer.Ordinal);
    // each scene's root count at its last build: the next build's root list starts at that size
    private readonly Dictionary<string, int> _rootCounts = new(StringComparer.Ordinal);
    private string? _pendingPath;
    private int _pendingIndex = -1;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        KeptScene = new Scene("KeptObjects", "", -1) { IsLoaded = true, Live = true };
        ActiveScene = new Scene("Untitled", "", -1) { IsLoaded = true, Live = true };
    }

    /// <summary>The current scene: where new root objects land.</summary>
    public Scene ActiveScene { get; private set; }

    internal Scene KeptScene { get; }

    public IReadOnlyList<string> BuildList => _build;
    public int ScenesInBuild => _build.Count;
    public bool HasPendingLoad => _pendingPath is not null;

    /// <summary>
    /// The scene the run was started in by name (the command line's <c>--scene</c>), or null for the normal start at
    /// build index 0. The game's own flow does not send the player elsewhere from that scene.
    /// </summary>
    public string? DirectStart { get; set; }

    public void SetBuildList(IEnumerable<string> paths)
    {
        _build.Clear();
        _build.AddRange(paths);
    }

    public void AddSource(ISceneSource source) => _sources.Add(source);

    /// <summary>A scene made in code, for tests and tools; <paramref name="path"/> may also be in the build list.</summary>
    public void Define(string path, Action<SceneBuilder> populate) => _codeScenes[path] = populate;

    public static string NameOfPath(string path)
    {
        var slash = path.LastIndexOf('/');
        var name = slash >= 0 ? path[(slash + 1)..] : path;
        return name.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? name[..^5] : name;
    }

    public int BuildIndexOf(string nameOrPath)
    {
        for (var i = 0; i < _build.Count; i++)
            if (_build[i] == nameOrPath || NameOfPath(_build[i]) == nameOrPath) return i;
        return -1;
    }

    /// <summary>The loaded scene of that name, or an invalid scene.</summary>
    public Scene GetSceneByName(string name) =>
        ActiveScene.IsLoaded && ActiveScene.Name == name ? ActiveScene : Scene.Invalid;

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _build.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"Scene index {buildIndex} is not in the build list ({_build.Count} scenes).");
        _pendingIndex = buildIndex;
        _pendingPath = _build[buildIndex];
    }

    /// <summary>Loads by build-list name or path; a path outside the build list must be known to a source.</summary>
    public void LoadScene(string nameOrPath)
    {
        var index = BuildIndexOf(nameOrPath);
        if (index >= 0) { LoadScene(index); return; }
        if (!_codeScenes.ContainsKey(nameOrPath) && !_sources.Any(s => s.Has(nameOrPath)))
            throw new ArgumentException($"Scene '{nameOrPath}' is neither in the build list nor a known scene path.", nameof(nameOrPath));
        _pendingIndex = -1;
        _pendingPath = nameOrPath;
    }

    /// <summary>Marks a root object (or the root of the given object) to survive scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.SceneInternal == KeptScene || root.IsPrototype) return;
        root.SceneInternal?.RemoveRoot(root);
        root.SceneInternal = KeptScene;
        KeptScene.AddRoot(root);
        root.PropagateScene();
    }

    internal IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            yield return KeptScene;
        }
    }

    private Scene? _prepared;

    /// <summary>The scene built ahead by <see cref="Prepare"/> (or kept by <see cref="Check"/>) and not loaded yet.</summary>
    public Scene? PreparedScene => _prepared;

    /// <summary>
    /// Builds a scene's objects ahead of its load (a splash screen's hold), inert and out of every loaded scene, so
    /// that loading it later only swaps it in. A load of another scene drops what was prepared.
    /// </summary>
    public void Prepare(string nameOrPath)
    {
        var index = BuildIndexOf(nameOrPath);
        var path = index >= 0 ? _build[index] : nameOrPath;
        if (_prepared is { } ready && ready.Path == path) return;
        DropPrepared();
        try
        {
            _prepared = Stage(path, index);
        }
        catch (Exception ex)
        {
            // the load itself reports it, when it comes
            _engine.Log.Warning($"Scene '{path}' could not be prepared: {ex.Message.Split('\n')[0].Trim()}");
        }
    }

    /// <summary>The prepared scene when it is the one asked for; any other prepared scene is dropped.</summary>
    private Scene? TakePrepared(string path, int buildIndex)
    {
        if (_prepared is not { } ready) return null;
        if (buildIndex == -2) buildIndex = BuildIndexOf(path);
        if (ready.Path != path || ready.BuildIndex != buildIndex)
        {
            DropPrepared();
            return null;
        }
        _prepared = null;
        return ready;
    }

    private void DropPrepared()
    {
        if (_prepared is not { } ready) return;
        _prepared = null;
        Discard(ready);
    }

    private void Discard(Scene scene)
    {
        // a pooled copy: a scene of many roots leaves no large array behind for the collector
        using var roots = scene.RootObjects.PooledCopy();
        for (var i = 0; i < roots.Count; i++) _engine.Loop.DiscardInert(roots[i]);
    }

    /// <summary>Wall time of the last scene load, building the new scene's objects and swapping it in (milliseconds).</summary>
    public double LastLoadMilliseconds { get; private set; }

    /// <summary>Done by the loop at the end of the frame.</summary>
    internal void ProcessPendingLoad()
    {
        if (_pendingPath is null) return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var path = _pendingPath;
        var index = _pendingIndex;
        _pendingPath = null;
        _pendingIndex = -1;
        Scene scene;
        try
        {
            scene = TakePrepared(path, index) ?? Stage(path, index);
        }
        catch (Exception ex)
        {
            // the old scene goes on; nothing of the new one ran
            var line = $"Scene '{path}' failed to load: {Logger.Cut(ex.Message.Split('\n')[0].Trim(), 500)}";
            _engine.Log.Error(line);
            LoadFailed?.Invoke(line);
            return;
        }
        Swap(scene);
        LastLoadMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>
    /// A load requested during play failed (its file changed or went missing since start-up); the line says which
    /// and why. The old scene is still loaded; the host decides what the player gets instead.
    /// </summary>
    public event Action<string>? LoadFailed;

    /// <summary>
    /// Reads and builds the scene and everything it references without loading it: nothing of it runs and nothing
    /// of it stays, except the templates and assets it loaded, which are shared anyway. With <c>keep</c> the built
    /// scene is kept for its coming load instead (the first scene of a run is built once).
    /// </summary>
    /// <exception cref="ContentException">The scene or something it references is missing or broken.</exception>
    public void Check(string path, int buildIndex = -2, bool keep = false)
    {
        var scene = Stage(path, buildIndex);
        if (keep)
        {
            DropPrepared();
            _prepared = scene;
            return;
        }
        Discard(scene);
    }

    /// <summary>Loads at once; used by the host for the first scene and by the loop at the end of a frame.</summary>
    /// <exception cref="ContentException">The scene is missing or broken; the old scene stays loaded and untouched.</exception>
    public void LoadNow(string path, int buildIndex = -2)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        Swap(TakePrepared(path, buildIndex) ?? Stage(path, buildIndex));
        LastLoadMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>Builds the new scene's objects, inert; on failure drops them and throws.</summary>
    private Scene Stage(string path, int buildIndex)
    {
        if (buildIndex == -2) buildIndex = BuildIndexOf(path);
        // a scene's code and hooks talk to its engine, whichever thread or engine called
        using var scope = _engine.Enter();
        var scene = new Scene(NameOfPath(path), path, buildIndex, _rootCounts.GetValueOrDefault(path));
        var builder = new SceneBuilder(_engine, scene);
        try
        {
            if (_codeScenes.TryGetValue(path, out var populate)) populate(builder);
            else
            {
                var source = _sources.FirstOrDefault(s => s.Has(path))
                             ?? throw new ContentException($"Scene '{path}' not found.");
                source.Populate(path, builder);
            }
        }
        catch
        {
            // never half-load: the staged objects die without having run a hook
            Discard(scene);
            throw;
        }
        _rootCounts[path] = scene.RootObjects.Count;
        return scene;
    }

    /// <summary>Disables and destroys the old scene's objects, then creates the new ones.</summary>
    private void Swap(Scene scene)
    {
        using var scope = _engine.Enter();
        // how often the old scene's failing hooks failed again, before the new scene's lines
        _engine.Log.FlushRepeats();
        var old = ActiveScene;
        old.Empty(_engine.DestroyNow);
        old.IsLoaded = false;
        _engine.OnSceneUnloaded(old);

        scene.IsLoaded = true;
        ActiveScene = scene;
        _engine.RunStartupHooksOnce();
        scene.Live = true;
        using (var roots = scene.RootObjects.PooledCopy())
        {
            for (var i = 0; i < roots.Count; i++)
                if (roots[i].IsAlive() && roots[i].ActiveInHierarchy) _engine.Loop.Activate(roots[i]);
        }
        _engine.OnSceneLoaded(scene);
    }
}
