using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Tarmac;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;

/// <summary>
/// The one persistent manager of the menus: creates them from its templates when it is created and keeps the stack
/// of open menus. Opening a menu hides every menu on the stack; closing the top one shows the one below.
/// </summary>
public sealed class MenuManager : Component
{
    /// <summary>Template of the main menu.</summary>
    [Stored] private Template? mainMenuPrefab = null;
    /// <summary>Template of the in-game menu.</summary>
    [Stored] private Template? gameMenuPrefab = null;
    /// <summary>Template of the pause menu.</summary>
    [Stored] private Template? pauseMenuPrefab = null;
    /// <summary>Template of the win screen.</summary>
    [Stored] private Template? winScreenPrefab = null;
    /// <summary>Template of the die screen.</summary>
    [Stored] private Template? dieScreenPrefab = null;

    /// <summary>Where the menus are created; a new "Menus" object when unset.</summary>
    [Stored] private Transform? _menuParent;

    // the stack grows by a few menus a level played: room for a session's first levels from the start
    private readonly Stack<Menu> _menuStack = new(64);

    /// <summary>Kept for scene bindings; nothing reads or writes it.</summary>
    [NotStored] public Stack<Menu> _menuManager = new();

    /// <summary>The current engine's registered manager, or none.</summary>
    public static MenuManager? Instance => Engine.Current.Local<Registered>().Manager;

    /// <summary>The open menus, top first.</summary>
    public IReadOnlyCollection<Menu> Stack => _menuStack;

    /// <summary>The menu on top of the stack, if any.</summary>
    internal Menu? Top => _menuStack.Count > 0 ? _menuStack.Peek() : null;

    protected override void OnCreate()
    {
        var registered = Engine.Local<Registered>();
        if (registered.Manager.IsAlive())
        {
            Engine.DestroyNow(SceneObject);
            return;
        }

        registered.Manager = this;
        InitializeMenus();
        Engine.Scenes.KeepAcrossLoads(SceneObject);
    }

    protected override void OnRemove()
    {
        var registered = Engine.Local<Registered>();
        if (ReferenceEquals(registered.Manager, this))
        {
            registered.Manager = null;
        }
    }

    /// <summary>Pushes and shows <paramref name="menuInstance"/>, hiding every menu already on the stack.</summary>
    public void OpenMenu(Menu? menuInstance)
    {
        if (!menuInstance.IsAlive())
        {
            Log.Warning("MENUMANAGER OpenMenu ERROR: invalid menu");
            return;
        }

        foreach (var menu in _menuStack)
        {
            if (menu.IsAlive())
            {
                menu.SceneObject.SetActive(false);
            }
        }

        menuInstance.SceneObject.SetActive(true);
        _menuStack.Push(menuInstance);
    }

    /// <summary>Pops and hides the top menu, then shows the new top, if any.</summary>
    public void CloseMenu()
    {
        if (_menuStack.Count == 0)
        {
            Log.Warning("MENUMANAGER CloseMenu ERROR: No menus in stack!");
            return;
        }

        var top = _menuStack.Pop();
        if (top.IsAlive())
        {
            top.SceneObject.SetActive(false);
        }

        if (_menuStack.Count > 0 && _menuStack.Peek() is var next && next.IsAlive())
        {
            next.SceneObject.SetActive(true);
        }
    }

    private void InitializeMenus()
    {
        if (_menuParent is null || !_menuParent.SceneObject.IsAlive())
        {
            _menuParent = new SceneObject("Menus").Transform;
        }

        Engine.Scenes.KeepAcrossLoads(_menuParent.SceneObject);

        foreach (var (field, template, menuType) in Slots())
        {
            if (!template.IsAlive())
            {
                continue;
            }

            if (template.Root.GetComponent(menuType) is null)
            {
                Log.Warning($"MENUMANAGER InitializeMenus: {field} '{template.Name}' holds no {menuType.Name}; skipped.");
                continue;
            }

            var copy = CreateCopy(template, _menuParent);
            if (template == mainMenuPrefab)
            {
                OpenMenu(copy.IsAlive() ? copy.GetComponent<Menu>() : null);
            }
            else
            {
                copy.SetActive(false);
            }
        }
    }

    /// <summary>The template slots in declared order, with the menu type each must hold.</summary>
    private IEnumerable<(string Field, Template? Template, Type MenuType)> Slots()
    {
        yield return (nameof(mainMenuPrefab), mainMenuPrefab, typeof(MainMenu));
        yield return (nameof(gameMenuPrefab), gameMenuPrefab, typeof(GameMenu));
        yield return (nameof(pauseMenuPrefab), pauseMenuPrefab, typeof(PauseMenu));
        yield return (nameof(winScreenPrefab), winScreenPrefab, typeof(WinScreen));
        yield return (nameof(dieScreenPrefab), dieScreenPrefab, typeof(DieScreen));
    }

    /// <summary>An engine's registered manager.</summary>
    private sealed class Registered
    {
        public MenuManager? Manager;
    }
}
