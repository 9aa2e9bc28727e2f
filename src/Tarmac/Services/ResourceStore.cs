/*
 * Finds assets by type and folder, first among those added in code, then in each source in the
 * order the sources were added. Requested paths are normalized before either is searched. At the
 * end DestroyAll marks the added assets destroyed and disposes the sources that are disposable.
 */
namespace Tarmac;

public sealed class ResourceStore
{
    private readonly List<IAssetSource> _sources = new();
    private readonly List<(string path, Asset asset)> _added = new();

    public void AddSource(IAssetSource source) => _sources.Add(source);

    /// <summary>An asset made in code, found as if it were stored at <paramref name="path"/> of the resource folders.</summary>
    public void Add(string path, Asset asset)
    {
        asset.AssetPath = "Resources/" + path.Trim('/');
        _added.Add((path.Trim('/'), asset));
    }

    public T[] LoadAll<T>(string path) where T : Asset => LoadAll(typeof(T), path).Cast<T>().ToArray();

    public Asset[] LoadAll(Type type, string path)
    {
        path = NormalizePath(path);
        var result = new List<Asset>();
        foreach (var (p, a) in _added)
            if (type.IsInstanceOfType(a) && a.IsAlive() && Under(p, path)) result.Add(a);
        // An asset already found is skipped, so it keeps its earlier place.
        foreach (var s in _sources)
            foreach (var a in s.LoadAll(type, path))
                if (a.IsAlive() && !result.Contains(a)) result.Add(a);
        return result.ToArray();
    }

    /// <summary>
    /// The added slash keeps out mere name prefixes: "ui" covers "ui/icon" but not "uikit/icon". An
    /// empty folder covers every path.
    /// </summary>
    internal static bool Under(string assetPath, string folder) =>
        folder.Length == 0 || assetPath == folder || assetPath.StartsWith(folder + "/", StringComparison.Ordinal);

    /// <summary>Refuses paths that would leave the resource folders.</summary>
    public static string NormalizePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var p in parts)
            if (p is "." or ".." || p.Contains(':'))
                throw new ArgumentException($"Resource path '{path}' must stay inside the resource folders.", nameof(path));
        return string.Join('/', parts);
    }

    internal void DestroyAll()
    {
        foreach (var (_, a) in _added) a.IsDestroyed = true;
        foreach (var s in _sources) (s as IDisposable)?.Dispose();
    }
}
