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

/// <summary>The base of a concrete menu type <typeparamref name="T"/>: one registered instance per type, opened by type.</summary>
public abstract class Menu<T> : Menu where T : Menu<T>
{
    private static T? _instance;

    public static T? Instance => _instance;

    /// <summary>Registers this menu; a second one of the type destroys its own object.</summary>
    protected override void OnCreate()
    {
        if (_instance.IsAlive())
        {
            Engine.DestroyNow(SceneObject);
            return;
        }

        _instance = (T)this;
    }

    protected override void OnRemove()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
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
}
