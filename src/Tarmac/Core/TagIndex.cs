namespace Tarmac;

/// <summary>The scene objects of each tag, kept as tags are set, so a look-up by tag walks no scene.</summary>
internal sealed class TagIndex
{
    // room for a game's tags and a busy tag's objects: neither grows in play
    private const int TagCapacity = 32, ObjectCapacity = 32;
    private readonly Dictionary<string, Tagged> _byTag = new(TagCapacity, StringComparer.Ordinal);

    /// <summary>A tag's objects in the order they got it; destroyed ones leave in batches (<see cref="Removed"/>).</summary>
    private sealed class Tagged
    {
        public readonly List<SceneObject> Objects = new(ObjectCapacity);
        public int Destroyed;

        public void DropDestroyed()
        {
            if (Destroyed == 0) return;
            Objects.RemoveAll(static o => o.IsDestroyed);
            Destroyed = 0;
        }
    }

    public void Changed(SceneObject obj, string oldTag, string newTag)
    {
        if (oldTag != SceneObject.Untagged && _byTag.TryGetValue(oldTag, out var old)) old.Objects.Remove(obj);
        if (newTag == SceneObject.Untagged) return;
        if (!_byTag.TryGetValue(newTag, out var list)) _byTag[newTag] = list = new Tagged();
        list.Objects.Add(obj);
    }

    /// <summary>
    /// A destroyed object leaves the index with the others destroyed since, once they are half its tag's list: a
    /// scene of many tagged objects unloads in linear time, and a tag nobody asks for keeps at most as many
    /// destroyed objects as live ones (a tag whose objects are all destroyed keeps none).
    /// </summary>
    public void Removed(SceneObject obj)
    {
        if (obj.Tag == SceneObject.Untagged || !_byTag.TryGetValue(obj.Tag, out var list)) return;
        if (++list.Destroyed * 2 >= list.Objects.Count) list.DropDestroyed();
    }

    /// <summary>Objects carrying the tag that are not destroyed, in the order they got it.</summary>
    public ReadOnlyItems<SceneObject> Get(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new Tagged();
        list.DropDestroyed();
        return new ReadOnlyItems<SceneObject>(list.Objects);
    }
}
