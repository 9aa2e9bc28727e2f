namespace Tarmac;

/// <summary>The engine systems (physics, UI, rendering) and what they hear about objects and scenes.</summary>
public sealed partial class Engine
{
    private readonly List<EngineSystem> _systems = new();

    public IReadOnlyList<EngineSystem> Systems => _systems;

    /// <summary>Adds a system; one added during a frame's walk of the systems joins from its next stage.</summary>
    public T AddSystem<T>(T system) where T : EngineSystem
    {
        var i = 0;
        while (i < _systems.Count && _systems[i].Order <= system.Order) i++;
        _systems.Insert(i, system);
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    // ---- notifications to systems ----
    internal void OnObjectDestroyed(IReadOnlyList<SceneObject> objects)
    {
        for (var si = 0; si < _systems.Count; si++) _systems[si].ObjectsDestroyed(objects);
    }

    internal void OnComponentDestroyed(Component c)
    {
        for (var si = 0; si < _systems.Count; si++) _systems[si].ComponentDestroyed(c);
    }

    internal void OnSceneUnloaded(Scene scene) { }

    internal void OnSceneLoaded(Scene scene)
    {
        for (var si = 0; si < _systems.Count; si++) _systems[si].SceneLoaded(scene);
    }
}
