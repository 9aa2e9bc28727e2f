namespace Tarmac;

/// <summary>A configuration asset: a named data object with stored settings, loaded from content.</summary>
public abstract class Asset : EngineObject
{
    /// <summary>Content path without extension ("Resources/Presets/Mobile").</summary>
    public string AssetPath { get; internal set; } = "";

    /// <summary>Runs once after the asset's stored fields were set by the loader.</summary>
    protected virtual void OnLoaded() { }
    internal void CallOnLoaded() => OnLoaded();
}

/// <summary>A value naming a scene of the build by its path ("Scenes/Sandbox").</summary>
public readonly record struct SceneReference(string ScenePath)
{
    public bool IsSet => !string.IsNullOrEmpty(ScenePath);
    public string SceneName => SceneManager.NameOfPath(ScenePath ?? "");
    public override string ToString() => ScenePath ?? "";
}

/// <summary>Supplies assets found under the resource folders.</summary>
public interface IAssetSource
{
    /// <summary>Every asset of <paramref name="type"/> under <paramref name="path"/> of the resource folders ("" = all of them).</summary>
    IEnumerable<Asset> LoadAll(Type type, string path);
}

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
        foreach (var s in _sources)
            foreach (var a in s.LoadAll(type, path))
                if (a.IsAlive() && !result.Contains(a)) result.Add(a);
        return result.ToArray();
    }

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

/// <summary>The current engine's resource store.</summary>
public static class Resources
{
    public static T[] LoadAll<T>(string path) where T : Asset => Engine.Current.Resources.LoadAll<T>(path);
}
