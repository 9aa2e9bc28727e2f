namespace Tarmac;

/// <summary>The scene objects of each tag, kept as tags are set, so a look-up by tag walks no scene.</summary>
internal sealed class TagIndex
{
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);

    public void Changed(SceneObject obj, string oldTag, string newTag)
    {
        if (oldTag != SceneObject.Untagged && _byTag.TryGetValue(oldTag, out var old)) old.Remove(obj);
        if (newTag == SceneObject.Untagged) return;
        if (!_byTag.TryGetValue(newTag, out var list)) _byTag[newTag] = list = new List<SceneObject>();
        list.Add(obj);
    }

    /// <summary>A destroyed object leaves the index at once: a tag nobody asks for must not keep old scenes alive.</summary>
    public void Removed(SceneObject obj)
    {
        if (obj.Tag != SceneObject.Untagged && _byTag.TryGetValue(obj.Tag, out var list)) list.Remove(obj);
    }

    /// <summary>Objects carrying the tag that are not destroyed, in the order they got it.</summary>
    public ReadOnlyItems<SceneObject> Get(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<SceneObject>();
        list.RemoveAll(static o => o.IsDestroyed);
        return new ReadOnlyItems<SceneObject>(list);
    }
}
