using System.Numerics;

namespace Tarmac;

/// <summary>Deferred and immediate destroys, template copies and finding components across the loaded scenes.</summary>
public sealed partial class Engine
{
    private readonly List<(EngineObject obj, double at)> _delayedDestroys = new();
    private readonly List<EngineObject> _destroyQueue = new();

    public void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!obj.IsAlive()) return;
        if (delay > 0f) _delayedDestroys.Add((obj, Time.Time + delay));
        else if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    /// <summary>Destroys at once: the disable and destroy steps run inside the call (<see cref="Destroy"/> waits for the frame's end).</summary>
    public void DestroyNow(EngineObject? obj)
    {
        if (!obj.IsAlive()) return;
        switch (obj)
        {
            case SceneObject so: Loop.DestroyObject(so); break;
            case Component c: Loop.DestroyComponent(c); break;
            default: obj.IsDestroyed = true; break;
        }
    }

    private void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].at > Time.Time) continue;
                var obj = _delayedDestroys[i].obj;
                _delayedDestroys.RemoveAt(i);
                if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
            }
        }
        for (var i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    public SceneObject CreateCopy(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!template.IsAlive()) throw new ArgumentNullException(nameof(template), "Cannot copy a missing or destroyed template.");
        return Cloner.CreateCopy(template.Root, position, rotation, parent);
    }

    public SceneObject CreateCopy(Template template, Transform? parent = null)
    {
        if (!template.IsAlive()) throw new ArgumentNullException(nameof(template), "Cannot copy a missing or destroyed template.");
        return Cloner.CreateCopy(template.Root, template.Root.Transform.LocalPosition, template.Root.Transform.LocalRotation, parent, worldPose: parent is null);
    }

    /// <summary>A copy of a live object tree, placed like the original.</summary>
    public SceneObject CreateCopy(SceneObject original, Transform? parent = null) =>
        Cloner.CreateCopy(original, original.Transform.Position, original.Transform.Rotation, parent);

    public T? FindFirst<T>() where T : class
    {
        // the loaded scenes in their order, without an iterator: a search allocates nothing
        return FindInScene(Scenes.ActiveScene) ?? FindInScene(Scenes.KeptScene);

        static T? FindInScene(Scene scene)
        {
            foreach (var root in scene.RootObjects)
            {
                var found = FindIn(root);
                if (found is not null) return found;
            }
            return null;
        }

        static T? FindIn(SceneObject obj)
        {
            if (!obj.ActiveSelf || obj.IsDestroyed) return null;
            foreach (var c in obj.Components)
                if (c is T t && !c.IsDestroyed && c.Enabled) return t;
            foreach (var child in obj.Transform.Children)
            {
                var f = FindIn(child.SceneObject);
                if (f is not null) return f;
            }
            return null;
        }
    }

    public T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>What <see cref="FindAll{T}(bool)"/> finds, in the same order, into <paramref name="into"/> (cleared first).</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        Collect(Scenes.ActiveScene, into, includeInactive);
        Collect(Scenes.KeptScene, into, includeInactive);

        static void Collect(Scene scene, List<T> into, bool includeInactive)
        {
            foreach (var root in scene.RootObjects) root.CollectComponentsInChildren(into, includeInactive);
        }
    }

    /// <summary>
    /// The objects that carry <paramref name="tag"/> (destroyed ones left out; active or not), from an index kept as
    /// tags are set: no scene walk. Valid until the next change of a tag.
    /// </summary>
    public ReadOnlyItems<SceneObject> Tagged(string tag) => Tags.Get(tag);

    /// <summary>Every live root object of the loaded scenes.</summary>
    public IEnumerable<SceneObject> RootObjects => Scenes.LoadedScenes.SelectMany(s => s.RootObjects);
}
