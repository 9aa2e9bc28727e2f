namespace Tarmac;

/// <summary>
/// One component of a type in the loaded scenes. <see cref="Instance"/> caches what it finds and searches again once
/// that one is destroyed; several found: an error in the log and one is returned; none: a new object carrying a new
/// component is created. Once the application began to quit: a warning and none.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>, new()
{
    private static T? _cached;

    // the search's list, kept (one per thread: several engines may run at once), so a search allocates nothing
    [ThreadStatic] private static List<T>? _found;

    public static T? Instance
    {
        get
        {
            if (Application.IsQuitting)
            {
                if (Engine.HasCurrent) Log.Warning($"{typeof(T).Name}.Instance: the application is quitting; returning none.");
                return null;
            }
            if (_cached.IsAlive() && _cached.Engine == Engine.Current) return _cached;
            var found = _found ??= new List<T>();
            Engine.Current.FindAll(found, includeInactive: true);
            if (found.Count > 1) Log.Error($"{typeof(T).Name}.Instance: {found.Count} instances found in the loaded scenes; using the first.");
            var first = found.Count > 0 ? found[0] : null;
            found.Clear();
            _cached = first ?? new SceneObject(typeof(T).Name).AddComponent<T>();
            return _cached;
        }
    }
}
