using System.Text.Json;

namespace Tarmac;

/// <summary>
/// Scenes, templates and assets from a Content folder of JSON files. Paths are relative to the folder, without the
/// ".json" ending ("Scenes/Sandbox", "Templates/Box", "Resources/ModuleRegistry"); a path that would leave the
/// folder is refused. Templates and assets are loaded once and shared, and die with the engine that mounted them.
/// </summary>
public sealed class ContentStore : ISceneSource, IAssetSource, IDisposable
{
    private readonly Engine _engine;
    private readonly string _root;
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Asset> _assets = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loadingTemplates = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loadingAssets = new(StringComparer.Ordinal);

    public ContentStore(Engine engine, string root)
    {
        _engine = engine;
        _root = Path.GetFullPath(root);
        if (!Directory.Exists(_root)) throw new ContentException($"Content folder '{_root}' not found.");
    }

    public string Root => _root;

    /// <summary>Registers with the engine as scene and asset source and reads the build list, if there is one.</summary>
    public ContentStore Mount()
    {
        _engine.Scenes.AddSource(this);
        _engine.Resources.AddSource(this);
        var build = Path.Combine(_root, "build.json");
        if (File.Exists(build)) _engine.Scenes.SetBuildList(ReadBuildList(build));
        return this;
    }

    private IEnumerable<string> ReadBuildList(string file)
    {
        using var doc = Parse(file);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
            throw new ContentException($"{Rel(file)}: needs \"scenes\": an array of scene paths.");
        foreach (var key in doc.RootElement.EnumerateObject())
            if (key.Name is not ("scenes" or "$schema"))
                throw new ContentException($"{Rel(file)}: unknown key \"{Logger.Cut(key.Name, 40)}\"{NearestName.Hint(key.Name, ["scenes"])}.");
        if (scenes.GetArrayLength() > ContentLimits.MaxArrayLength)
            throw new ContentException($"{Rel(file)}: scenes: more than {ContentLimits.MaxArrayLength} entries.");
        var list = new List<string>();
        foreach (var s in scenes.EnumerateArray())
        {
            if (s.ValueKind != JsonValueKind.String) throw new ContentException($"{Rel(file)}: scenes: every entry is a path string.");
            var p = NormalizeContentPath(s.GetString()!, $"{Rel(file)}: scenes");
            if (!File.Exists(FileOf(p))) throw new ContentException($"{Rel(file)}: scene '{p}' not found.");
            list.Add(p);
        }
        return list;
    }

    // ---- paths ----

    /// <summary>A content path with forward slashes and no ending; refuses anything that would leave the folder.</summary>
    public static string NormalizeContentPath(string path, string where)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ContentException($"{where}: empty content path.");
        if (path.Length > ContentLimits.MaxPathLength)
            throw new ContentException($"{where}: content path '{Logger.Cut(path, 60)}' is too long.");
        if (Path.IsPathRooted(path) || path.Contains(':') || path.Contains('\0'))
            throw new ContentException($"{where}: content path '{Logger.Cut(path, 80)}' must be relative to Content/.");
        var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Any(p => p is "." or ".."))
            throw new ContentException($"{where}: content path '{Logger.Cut(path, 80)}' must stay inside Content/.");
        var joined = string.Join('/', parts);
        return joined.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? joined[..^5] : joined;
    }

    internal string FileOf(string contentPath)
    {
        var full = Path.GetFullPath(Path.Combine(_root, contentPath + ".json"));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ContentException($"content path '{contentPath}' leaves Content/.");
        return full;
    }

    internal string Rel(string file) => Path.GetRelativePath(_root, file).Replace('\\', '/');

    internal JsonDocument Parse(string file)
    {
        JsonDocument doc;
        try
        {
            // a regular file only, and never more than the limit: a huge file, a device or a FIFO costs nothing
            var bytes = ContentFile.Read(file, Rel(file));
            var text = bytes.AsMemory();
            if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
            doc = JsonDocument.Parse(text, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                MaxDepth = ContentLimits.MaxDepth,
            });
        }
        catch (JsonException ex)
        {
            throw new ContentException($"{Rel(file)}: not valid JSON ({Logger.Cut(ex.Message, 200)})", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{Rel(file)}: cannot be read ({Logger.Cut(ex.Message, 200)})", ex);
        }
        if (ContentFile.DuplicateKey(doc.RootElement) is { } dup)
        {
            doc.Dispose();
            throw new ContentException($"{Rel(file)}: {dup.Where}: key \"{Logger.Cut(dup.Key, 60)}\" given twice.");
        }
        return doc;
    }

    /// <summary>
    /// What a reader throws that is not already a content error (a value of the wrong JSON kind in a place the reader
    /// did not test, a setter that refused a value) becomes one that names the file.
    /// </summary>
    private T Reading<T>(string file, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is not null and not ContentException)
        {
            throw new ContentException($"{Rel(file)}: {Logger.Cut(ex.InnerException.Message, 200)}", ex.InnerException);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException or ArgumentException or KeyNotFoundException or IndexOutOfRangeException)
        {
            throw new ContentException($"{Rel(file)}: {Logger.Cut(ex.Message, 200)}", ex);
        }
    }

    /// <summary>Whether an asset file exists at <paramref name="path"/> (a broken path is no asset).</summary>
    public bool HasAsset(string path)
    {
        try { return _assets.ContainsKey(NormalizeContentPath(path, "asset")) || File.Exists(FileOf(NormalizeContentPath(path, "asset"))); }
        catch (ContentException) { return false; }
    }

    /// <summary>
    /// The rules of the stored fields (<see cref="AtLeastAttribute"/>, <see cref="NotEmptyAttribute"/>) on what was
    /// built: every component under <paramref name="roots"/>, or one asset.
    /// </summary>
    private static void CheckRules(string rel, IEnumerable<SceneObject> roots)
    {
        var stack = new Stack<(Transform T, string Path)>();
        foreach (var r in roots) stack.Push((r.Transform, r.Name));
        while (stack.Count > 0)
        {
            var (t, path) = stack.Pop();
            foreach (var c in t.SceneObject.Components)
                if (CheckRules(c) is { } broken)
                    throw new ContentException($"{rel}: {Logger.Cut(path, 200)}: {c.GetType().Name}.{broken}");
            for (var i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                stack.Push((child, path + "/" + child.SceneObject.Name));
            }
        }
    }

    private static string? CheckRules(object target)
    {
        foreach (var m in StoredFields.For(target.GetType()))
        {
            if (m.Least is null && !m.NotEmpty) continue;
            if (m.Broken(m.Get(target)) is { } why) return $"{m.Name}: {why}";
        }
        return null;
    }

    // ---- scenes ----

    public bool Has(string path)
    {
        try { return File.Exists(FileOf(NormalizeContentPath(path, "scene"))); }
        catch (ContentException) { return false; }
    }

    /// <summary>Builds the scene at <paramref name="path"/>, its bases first, and checks the fields' rules on the result.</summary>
    public void Populate(string path, SceneBuilder builder)
    {
        Populate(path, builder, new HashSet<string>(StringComparer.Ordinal));
        CheckRules(Rel(FileOf(NormalizeContentPath(path, "scene"))), builder.Scene.RootObjects);
    }

    /// <summary>
    /// A scene file lists its "objects"; with "base" it starts from another scene's objects, may add more, and sets
    /// fields on them through "overrides" keyed "Root/Child:Type".
    /// </summary>
    private void Populate(string path, SceneBuilder builder, HashSet<string> chain)
    {
        var p = NormalizeContentPath(path, "scene");
        var file = FileOf(p);
        if (!File.Exists(file)) throw new ContentException($"{p}.json: scene not found.");
        if (!chain.Add(p)) throw new ContentException($"{Rel(file)}: scene '{p}' is its own base.");
        if (chain.Count > ContentLimits.MaxNesting)
            throw new ContentException($"{Rel(file)}: scenes on bases nested deeper than {ContentLimits.MaxNesting}.");
        using var doc = Parse(file);
        var reader = new ContentReader(this, _engine, Rel(file), isTemplate: false);
        var root = doc.RootElement;
        Reading(file, () =>
        {
            PopulateFrom(root, file, reader, builder, chain);
            return 0;
        });
    }

    /// <summary>The keys a scene file may have at its top.</summary>
    public static readonly string[] SceneKeys = ["$schema", "base", "objects", "overrides"];

    private void PopulateFrom(JsonElement root, string file, ContentReader reader, SceneBuilder builder, HashSet<string> chain)
    {
        if (root.ValueKind == JsonValueKind.Object)
            foreach (var key in root.EnumerateObject())
                if (Array.IndexOf(SceneKeys, key.Name) < 0)
                    throw new ContentException($"{Rel(file)}: unknown key \"{Logger.Cut(key.Name, 40)}\"{NearestName.Hint(key.Name, SceneKeys)}; a scene has \"objects\", \"base\" and \"overrides\".");
        var hasBase = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("base", out _);
        var hasObjects = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out var o) && o.ValueKind == JsonValueKind.Array;
        if (!hasObjects && !hasBase)
            throw new ContentException($"{Rel(file)}: a scene is an object with \"objects\": [...] or a \"base\" scene.");
        if (hasBase)
        {
            var baseEl = root.GetProperty("base");
            if (baseEl.ValueKind != JsonValueKind.String) throw new ContentException($"{Rel(file)}: \"base\" is a scene path.");
            Populate(baseEl.GetString()!, builder, chain);
        }
        reader.ReadScene(root, builder);
    }

    // ---- templates ----

    public Template LoadTemplate(string path, string where = "template")
    {
        var p = NormalizeContentPath(path, where);
        if (_templates.TryGetValue(p, out var t)) return t;
        var file = FileOf(p);
        if (!File.Exists(file)) throw new ContentException($"{where}: template '{p}' not found.");
        if (!_loadingTemplates.Add(p)) throw new ContentException($"{where}: template '{p}' contains itself.");
        if (_loadingTemplates.Count > ContentLimits.MaxNesting)
        {
            _loadingTemplates.Remove(p);
            throw new ContentException($"{where}: templates placed in templates nested deeper than {ContentLimits.MaxNesting} (at '{Logger.Cut(p, 80)}').");
        }
        try
        {
            using var doc = Parse(file);
            var reader = new ContentReader(this, _engine, Rel(file), isTemplate: true);
            var root = Reading(file, () => reader.ReadTemplate(doc.RootElement));
            t = new Template(root, p);
            _templates[p] = t;
            return t;
        }
        finally
        {
            _loadingTemplates.Remove(p);
        }
    }

    // ---- assets ----

    public Asset LoadAsset(string path, Type expected, string where = "asset")
    {
        var p = NormalizeContentPath(path, where);
        if (!_assets.TryGetValue(p, out var asset))
        {
            var file = FileOf(p);
            if (!File.Exists(file)) throw new ContentException($"{where}: asset '{p}' not found.");
            if (!_loadingAssets.Add(p)) throw new ContentException($"{where}: asset '{p}' refers back to itself.");
            try
            {
                using var doc = Parse(file);
                var reader = new ContentReader(this, _engine, Rel(file), isTemplate: false);
                asset = Reading(file, () => reader.ReadAsset(doc.RootElement, p));
                if (CheckRules(asset) is { } broken) throw new ContentException($"{Rel(file)}: {asset.GetType().Name}.{broken}");
            }
            finally
            {
                _loadingAssets.Remove(p);
            }
            _assets[p] = asset;
            Reading(file, () =>
            {
                asset.CallOnLoaded();
                return 0;
            });
        }
        if (!expected.IsInstanceOfType(asset))
            throw new ContentException($"{where}: asset '{p}' is a {asset.GetType().Name}, not a {expected.Name}.");
        return asset;
    }

    public IEnumerable<Asset> LoadAll(Type type, string path)
    {
        var folder = Path.Combine(_root, "Resources", path);
        var result = new List<Asset>();
        if (!Directory.Exists(folder)) return result;
        foreach (var file in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Rel(file)[..^5];
            var asset = LoadAsset(rel, typeof(Asset), rel);
            if (type.IsInstanceOfType(asset) && asset.IsAlive()) result.Add(asset);
        }
        return result;
    }

    /// <summary>
    /// Start-up's check: every asset under Resources/ is loaded, then every scene of the build list (and
    /// <paramref name="extra"/>) is read and built without running, which loads every template and asset it
    /// references. The first broken file throws, named with its object path and field. The scene <c>first</c>, which
    /// the run starts with, is built once, for the check and for its load.
    /// </summary>
    /// <returns>How many scenes were checked, and how many templates and assets are loaded after it.</returns>
    public (int Scenes, int Templates, int Assets) CheckAll(IEnumerable<string>? extra = null, string? first = null)
    {
        var check = BeginCheck(extra, first);
        check.Finish();
        return check.Counts;
    }

    /// <summary>
    /// <see cref="CheckAll"/> in steps: the assets and the scene <paramref name="first"/> (built and kept for its load)
    /// now, every other scene at <see cref="ContentCheck.Next"/>, one a call, in the same order.
    /// </summary>
    public ContentCheck BeginCheck(IEnumerable<string>? extra = null, string? first = null)
    {
        var scenes = _engine.Scenes;
        LoadAll(typeof(Asset), "");
        var left = new List<(string Path, int Index)>();
        var kept = false;
        foreach (var path in extra ?? [])
        {
            if (!kept && path == first) scenes.Check(path, keep: kept = true);
            else left.Add((path, -2));
        }
        for (var i = 0; i < scenes.BuildList.Count; i++)
        {
            var path = scenes.BuildList[i];
            if (!kept && path == first && i == scenes.BuildIndexOf(first)) scenes.Check(path, i, keep: kept = true);
            else left.Add((path, i));
        }
        return new ContentCheck(this, left, kept ? 1 : 0);
    }

    internal Engine Engine => _engine;
    internal int TemplateCount => _templates.Count;
    internal int AssetCount => _assets.Count;

    /// <summary>
    /// Reads the active scene again from its files, the templates it places included, and has it load at the end of the
    /// frame. A broken file throws (one line) and changes nothing: the templates read before stay in use and the scene
    /// plays on. Assets are not read again.
    /// </summary>
    /// <exception cref="ContentException">A file of the scene is broken or missing.</exception>
    public void ReloadActiveScene()
    {
        var scenes = _engine.Scenes;
        var active = scenes.ActiveScene;
        if (active.Path.Length == 0) throw new ContentException($"Scene '{active.Name}' has no file to read again.");
        var before = new Dictionary<string, Template>(_templates, StringComparer.Ordinal);
        _templates.Clear();
        try
        {
            scenes.Check(active.Path, active.BuildIndex, keep: true);
        }
        catch
        {
            // the templates of the old version stay: later loads and copies use what is known to work
            _templates.Clear();
            foreach (var (path, template) in before) _templates[path] = template;
            throw;
        }
        // templates no longer cached stay alive for the objects and components that still hold them
        if (active.BuildIndex >= 0) scenes.LoadScene(active.BuildIndex);
        else scenes.LoadScene(active.Path);
    }

    /// <summary>Called when the engine is disposed: what this store loaded counts as destroyed from then on.</summary>
    public void Dispose()
    {
        foreach (var asset in _assets.Values) asset.IsDestroyed = true;
        foreach (var template in _templates.Values) template.IsDestroyed = true;
    }
}
