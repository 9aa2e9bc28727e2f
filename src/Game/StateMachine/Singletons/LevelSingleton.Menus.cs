using Tarmac;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;

/// <summary>
/// A component of which a level holds one instance: each new one registers when it is created and removes an
/// earlier live one (the component only). <see cref="Instance"/> never searches or creates. The registration is the
/// engine's.
/// </summary>
public abstract class LevelSingleton<T> : Component where T : LevelSingleton<T>
{
    /// <summary>True when the registered component is alive.</summary>
    public static bool IsAwake => Instance.IsAlive();

    /// <summary>The registered component as it is: may be empty or destroyed.</summary>
    public static T? Instance => Engine.Current.Local<Registered>().Component;

    protected override void OnCreate()
    {
        var registered = Engine.Local<Registered>();
        if (registered.Component.IsAlive())
        {
            Engine.Destroy(registered.Component);
        }

        registered.Component = (T)this;
    }

    protected override void OnQuit() => Engine.Local<Registered>().Component = null;

    /// <summary>An engine's registered component of this type.</summary>
    private sealed class Registered
    {
        public T? Component;
    }
}
