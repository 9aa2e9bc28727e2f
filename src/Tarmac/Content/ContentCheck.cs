namespace Tarmac;

/// <summary>
/// A start-up check of the content (<see cref="ContentStore.BeginCheck"/>) whose scenes are left to be checked one
/// a call, on the thread that runs the engine.
/// </summary>
public sealed class ContentCheck
{
    private readonly ContentStore _store;
    private readonly List<(string Path, int Index)> _left;
    private int _next;
    private int _checked;

    internal ContentCheck(ContentStore store, List<(string Path, int Index)> left, int checkedAlready)
    {
        _store = store;
        _left = left;
        _checked = checkedAlready;
    }

    /// <summary>Scenes not checked yet.</summary>
    public int Left => _left.Count - _next;

    /// <summary>How many scenes were checked, and how many templates and assets are loaded now.</summary>
    public (int Scenes, int Templates, int Assets) Counts => (_checked, _store.TemplateCount, _store.AssetCount);

    /// <summary>Checks the next scene; false when none was left.</summary>
    /// <exception cref="ContentException">The scene or a file it references is broken; it is not checked again.</exception>
    public bool Next()
    {
        if (_next >= _left.Count) return false;
        var (path, index) = _left[_next++];
        _store.Engine.Scenes.Check(path, index);
        _checked++;
        return true;
    }

    /// <summary>Checks every scene left.</summary>
    public void Finish()
    {
        while (Next()) { }
    }
}
