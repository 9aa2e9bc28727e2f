namespace Tarmac;

/// <summary>
/// One component of a type in the loaded scenes. <see cref="Instance"/> caches what it finds and searches again once
/// that one is destroyed; several found: an error in the log and one is returned; none: a new object carrying a new
/// component is created. Once the application began to quit: a warning and none. The cache is the current engine's.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>, new()
{
    public static T? Instance
    {
        get
        {
            if (Application.IsQuitting)
            {
                if (Engine.HasCurrent) Log.Warning($"{typeof(T).Name}.Instance: the application is quitting; returning none.");
                return null;
            }
            var engine = Engine.Current;
            var state = engine.Local<Found>();
            if (state.Cached.IsAlive()) return state.Cached;
            var found = state.Search;
            engine.FindAll(found, includeInactive: true);
            if (found.Count > 1) Log.Error($"{typeof(T).Name}.Instance: {found.Count} instances found in the loaded scenes; using the first.");
            var first = found.Count > 0 ? found[0] : null;
            found.Clear();
            state.Cached = first ?? new SceneObject(typeof(T).Name).AddComponent<T>();
            return state.Cached;
        }
    }

    /// <summary>An engine's: the component found last, and the search's list (kept, so a search allocates nothing).</summary>
    private sealed class Found
    {
        public T? Cached;
        public readonly List<T> Search = [];
    }
}
