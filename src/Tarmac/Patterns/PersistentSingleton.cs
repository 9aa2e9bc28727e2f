namespace Tarmac;

/// <summary>
/// One component of a type for the whole run, kept across scene loads. The first one to run its creation step
/// registers; later ones warn and destroy themselves (the component only). Derived classes call
/// <c>base.OnCreate()</c> first and carry on either way. The registration is the engine's.
/// </summary>
public abstract class PersistentSingleton<T> : Component where T : PersistentSingleton<T>, new()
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
            var registered = engine.Local<Registered>();
            if (registered.Instance.IsAlive()) return registered.Instance;
            var found = engine.FindAll<T>();
            if (found.Length > 1) Log.Error($"{typeof(T).Name}.Instance: {found.Length} instances found in the loaded scenes; using the first.");
            if (found.Length > 0)
            {
                Register(found[0]);
                return registered.Instance;
            }
            // the new component's creation step registers it
            var created = new SceneObject(typeof(T).Name).AddComponent<T>();
            if (!registered.Instance.IsAlive()) Register(created);
            return registered.Instance;
        }
    }

    /// <summary>True when this component is the registered one.</summary>
    protected bool IsRegisteredInstance => ReferenceEquals(Engine.Local<Registered>().Instance, this);

    protected override void OnCreate()
    {
        var registered = Engine.Local<Registered>().Instance;
        if (registered.IsAlive() && !ReferenceEquals(registered, this))
        {
            Engine.Log.Warning($"{typeof(T).Name}: an instance is already registered; destroying the new one on '{SceneObject.Name}'.");
            Engine.DestroyNow(this);
            return;
        }
        Register((T)this);
    }

    private static void Register(T component)
    {
        component.Engine.Local<Registered>().Instance = component;
        component.Engine.Scenes.KeepAcrossLoads(component.SceneObject);
    }

    /// <summary>An engine's registered component.</summary>
    private sealed class Registered
    {
        public T? Instance;
    }
}
