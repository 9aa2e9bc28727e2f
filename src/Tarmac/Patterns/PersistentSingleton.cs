namespace Tarmac;

/// <summary>
/// One component of a type for the whole run, kept across scene loads. The first one to run its creation step
/// registers; later ones warn and destroy themselves (the component only). Derived classes call
/// <c>base.OnCreate()</c> first and carry on either way.
/// </summary>
public abstract class PersistentSingleton<T> : Component where T : PersistentSingleton<T>, new()
{
    private static T? _instance;

    public static T? Instance
    {
        get
        {
            if (Application.IsQuitting)
            {
                if (Engine.HasCurrent) Log.Warning($"{typeof(T).Name}.Instance: the application is quitting; returning none.");
                return null;
            }
            if (_instance.IsAlive() && _instance.Engine == Engine.Current) return _instance;
            var found = Engine.Current.FindAll<T>();
            if (found.Length > 1) Log.Error($"{typeof(T).Name}.Instance: {found.Length} instances found in the loaded scenes; using the first.");
            if (found.Length > 0)
            {
                Register(found[0]);
                return _instance;
            }
            // the new component's creation step registers it
            var created = new SceneObject(typeof(T).Name).AddComponent<T>();
            if (!_instance.IsAlive()) Register(created);
            return _instance;
        }
    }

    /// <summary>True when this component is the registered one.</summary>
    protected bool IsRegisteredInstance => ReferenceEquals(_instance, this);

    protected override void OnCreate()
    {
        if (_instance.IsAlive() && !ReferenceEquals(_instance, this) && _instance.Engine == Engine)
        {
            Engine.Log.Warning($"{typeof(T).Name}: an instance is already registered; destroying the new one on '{SceneObject.Name}'.");
            Engine.DestroyNow(this);
            return;
        }
        Register((T)this);
    }

    private static void Register(T component)
    {
        _instance = component;
        component.Engine.Scenes.KeepAcrossLoads(component.SceneObject);
    }
}
