using Tarmac;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;

/// <summary>A screen of the game: shown by activating its object, hidden by deactivating it.</summary>
public abstract class Menu : Component
{
    /// <summary>Back: closes the top menu of the registered manager, if there is one.</summary>
    public virtual void OnBackPressed()
    {
        var manager = MenuManager.Instance;
        if (manager.IsAlive())
        {
            manager.CloseMenu();
        }
    }
}

/// <summary>
/// The base of a concrete menu type <typeparamref name="T"/>: one registered instance per type (the engine's), opened
/// by type.
/// </summary>
public abstract class Menu<T> : Menu where T : Menu<T>
{
    public static T? Instance => Engine.Current.Local<Registered>().Menu;

    /// <summary>Registers this menu; a second one of the type destroys its own object.</summary>
    protected override void OnCreate()
    {
        var registered = Engine.Local<Registered>();
        if (registered.Menu.IsAlive())
        {
            Engine.DestroyNow(SceneObject);
            return;
        }

        registered.Menu = (T)this;
    }

    protected override void OnRemove()
    {
        var registered = Engine.Local<Registered>();
        if (ReferenceEquals(registered.Menu, this))
        {
            registered.Menu = null;
        }
    }

    /// <summary>Opens the registered menu of this type through the manager; nothing without either.</summary>
    public static void Open()
    {
        var manager = MenuManager.Instance;
        if (!manager.IsAlive() || !Instance.IsAlive())
        {
            return;
        }

        manager.OpenMenu(Instance);
    }

    /// <summary>An engine's registered menu of this type.</summary>
    private sealed class Registered
    {
        public T? Menu;
    }
}
