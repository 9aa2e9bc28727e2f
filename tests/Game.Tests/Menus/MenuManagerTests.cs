/*
 * Checks the menu manager and the menus it creates: how they are set up, how the stack behaves and
 * what happens when a template, a menu or the manager is missing or doubled. A test may first
 * change the fixture's templates, then loads a scene that places a manager, drives it through
 * OpenMenu and CloseMenu or through the static Menu<T>.Open, and compares stack names, active
 * menus and log lines. Stack names are read top first. The order matters: templates reach the
 * manager while its scene is being built, so a change after Start has no effect on it.
 */
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Tarmac;

namespace Quillfen.Game.Tests.Menus;

public class MenuManagerTests : IDisposable
{
    private const string InvalidMenu = "MENUMANAGER OpenMenu ERROR: invalid menu";
    private const string EmptyStack = "MENUMANAGER CloseMenu ERROR: No menus in stack!";

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own engine and
    /// templates. No manager exists until L1 is loaded, which leaves a test room to alter the
    /// templates first.
    /// </summary>
    private readonly MenuFixture _t = new MenuFixture().WithMenuTemplates().ManagerIn("L1");

    public void Dispose() => _t.Dispose();

    [Fact]
    public void CreatesTheFiveMenusUnderAKeptMenusObjectWithOnlyTheMainMenuOpen()
    {
        _t.Start("L1");

        var parent = _t.Engine.RootObjects.Single(o => o.Name == "Menus");
        Assert.Equal(["MainMenu", "GameMenu", "PauseMenu", "WinScreen", "DieScreen"], parent.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(["MainMenu"], _t.StackNames);
        Assert.Equal(["MainMenu"], _t.ActiveMenus);
        Assert.Same(parent.Find("PauseMenu")!.GetComponent<PauseMenu>(), Menu<PauseMenu>.Instance);
        Assert.Same(parent.Find("DieScreen")!.GetComponent<DieScreen>(), Menu<DieScreen>.Instance);

        // the manager and its menus outlive the level scene
        _t.Engine.Scenes.LoadScene(2);
        _t.Frames();
        Assert.Equal("L2", _t.Engine.Scenes.ActiveScene.Name);
        Assert.True(_t.Manager.IsAlive());
        Assert.True(Menu<GameMenu>.Instance.IsAlive());
        Assert.Equal(["MainMenu"], _t.StackNames);
    }

    [Fact]
    public void TwoGamesInOneProcessEachHaveTheirOwnManagerAndMenus()
    {
        _t.Start("L1");
        var firstManager = _t.Manager;
        var firstDie = Menu<DieScreen>.Instance;

        // Starting the second fixture makes its engine the current one, so the static Menu<T> and
        // MenuManager.Instance now answer for the second game.
        using var second = new MenuFixture().WithMenuTemplates().ManagerIn("L1");
        second.Start("L1");
        // the second game's manager and menus register in its own engine; the first game's stay
        Assert.True(second.Manager.IsAlive());
        Assert.NotSame(firstManager, second.Manager);
        Assert.Same(second.Engine, Menu<DieScreen>.Instance!.Engine);
        Menu<DieScreen>.Open();
        Assert.Equal(["DieScreen", "MainMenu"], second.StackNames);

        // Entering the first engine points the same statics back at the first game for this block.
        // Its stack still holds only MainMenu, so the DieScreen opened above went to the second
        // game alone.
        using (_t.Engine.Enter())
        {
            Assert.Same(firstManager, MenuManager.Instance);
            Assert.Same(firstDie, Menu<DieScreen>.Instance);
            Assert.Equal(["MainMenu"], _t.StackNames);
        }
    }

    [Fact]
    public void AGivenParentTakesTheMenusAndIsKeptAcrossLoads()
    {
        // The parent must be an object of the scene, so it can only be set while the scene is
        // built. The manager is therefore made by hand here, and this scene is not one named to
        // ManagerIn, which would add another.
        _t.Engine.Scenes.Define("WithParent", b =>
        {
            _t.MenuParent = b.CreateObject("UiRoot").Transform;
            var manager = b.CreateObject("MenuManager").AddComponent<MenuManager>();
            foreach (var (field, template) in _t.Templates) MenuFixture.SetField(manager, field, template);
            MenuFixture.SetField(manager, "_menuParent", _t.MenuParent);
        });
        _t.Start("WithParent");
        _t.Engine.Scenes.LoadScene(3);
        _t.Frames();

        Assert.DoesNotContain(_t.Engine.RootObjects, o => o.Name == "Menus");
        Assert.True(_t.MenuParent!.SceneObject.IsAlive());
        Assert.Equal(5, _t.MenuParent.ChildCount);
    }

    [Fact]
    public void AnUnsetTemplateIsSkippedAndItsOpenDoesNothing()
    {
        // An unset template is passed over silently, as the log check at the end shows; a template
        // of the wrong type gives a warning instead.
        _t.Templates["winScreenPrefab"] = null;
        _t.Start("L1");

        Assert.False(Menu<WinScreen>.Instance.IsAlive());
        Menu<WinScreen>.Open();
        Assert.Equal(["MainMenu"], _t.StackNames);
        Assert.DoesNotContain(_t.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void ATemplateWithoutItsMenuTypeIsSkippedWithAWarning()
    {
        _t.Templates["pauseMenuPrefab"] = _t.MenuTemplate<DieScreen>("NotAPauseMenu");
        _t.Start("L1");

        Assert.False(Menu<PauseMenu>.Instance.IsAlive());
        Assert.Contains("MENUMANAGER InitializeMenus: pauseMenuPrefab 'NotAPauseMenu' holds no PauseMenu; skipped.", _t.Log.Messages);
        // Five templates less the skipped one leave 4. A DieScreen left behind by the wrong
        // template would make it 5.
        Assert.Equal(4, _t.FindMenus().Length);
    }

    /// <summary>
    /// Each row starts from the stack [MainMenu] that start-up leaves. For "close, open Die, close,
    /// close" the first close empties the stack, DieScreen is pushed and popped, and the last close
    /// finds nothing, which gives the one warning.
    /// </summary>
    public static TheoryData<string, string[], string[], int> StackCases => new()
    {
        // operations, stack afterwards (top first), active menus, empty-stack warnings
        { "open Pause, open Win", ["WinScreen", "PauseMenu", "MainMenu"], ["WinScreen"], 0 },
        { "open Pause, open Win, close", ["PauseMenu", "MainMenu"], ["PauseMenu"], 0 },
        { "open Pause, close", ["MainMenu"], ["MainMenu"], 0 },
        // every entry is hidden, not only the top one
        { "open Pause, show Main, open Win", ["WinScreen", "PauseMenu", "MainMenu"], ["WinScreen"], 0 },
        { "open Pause, open Pause", ["PauseMenu", "PauseMenu", "MainMenu"], ["PauseMenu"], 0 },
        // the top copy is popped and hidden, then shown again as the new top
        { "open Pause, open Pause, close", ["PauseMenu", "MainMenu"], ["PauseMenu"], 0 },
        { "close", [], [], 0 },
        { "close, close", [], [], 1 },
        { "close, open Die, close, close", [], [], 1 },
        // a menu hidden by its own code stays on the stack; closing the one above shows it again
        { "open Game, hide Game, open Pause, close", ["GameMenu", "MainMenu"], ["GameMenu"], 0 },
    };

    [Theory]
    [MemberData(nameof(StackCases))]
    public void OpenPushesAndHidesEverythingBelowCloseShowsTheNewTop(string operations, string[] stack, string[] active, int warnings)
    {
        _t.Start("L1");
        foreach (var op in operations.Split(", "))
        {
            var parts = op.Split(' ');
            // "open Win" finds WinScreen by the start of its name, hidden menus included, and
            // Single throws if a word fits no menu or several. "close" has no second word, so it
            // leaves menu null and falls to the default case.
            Menu? menu = parts.Length > 1 ? _t.FindMenus().Single(m => m.SceneObject.Name.StartsWith(parts[1], StringComparison.Ordinal)) : null;
            switch (parts[0])
            {
                case "open": _t.Manager.OpenMenu(menu); break;
                case "hide": menu!.SceneObject.SetActive(false); break;
                case "show": menu!.SceneObject.SetActive(true); break;
                default: _t.Manager.CloseMenu(); break;
            }
        }

        Assert.Equal(stack, _t.StackNames);
        Assert.Equal(active, _t.ActiveMenus);
        Assert.Equal(warnings, _t.Log.Count(EmptyStack));
    }

    /// <summary>
    /// The false row passes null and the true row a reference whose object is already destroyed;
    /// both must give the same single warning.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OpeningAnUnsetOrDestroyedMenuWarnsAndChangesNothing(bool destroyed)
    {
        _t.Start("L1");
        Menu? menu = null;
        if (destroyed)
        {
            menu = Menu<PauseMenu>.Instance;
            _t.Engine.DestroyNow(menu!.SceneObject);
        }

        _t.Manager.OpenMenu(menu);

        Assert.Equal([(LogLevel.Warning, InvalidMenu)], _t.Log.Lines.Where(l => l.Level == LogLevel.Warning));
        Assert.Equal(["MainMenu"], _t.StackNames);
        Assert.Equal(["MainMenu"], _t.ActiveMenus);
    }

    [Fact]
    public void ASecondManagerDestroysItselfAndCreatesNoMenus()
    {
        _t.Start("L1");
        var first = _t.Manager;
        Menu<PauseMenu>.Open();

        _t.Engine.Scenes.LoadScene(1); // the level that placed the manager, again
        _t.Frames();

        Assert.Same(first, MenuManager.Instance);
        Assert.Single(_t.Engine.FindAll<MenuManager>(includeInactive: true));
        Assert.Equal(5, _t.FindMenus().Length);
        Assert.Equal(["PauseMenu", "MainMenu"], _t.StackNames);
        // The first manager was kept out of the level scene, so a MenuManager among the new
        // scene's roots could only be the second one.
        Assert.DoesNotContain(_t.Engine.Scenes.ActiveScene.RootObjects, o => o.Name == "MenuManager");
    }

    [Fact]
    public void ASecondMenuOfARegisteredTypeDestroysItselfAndOpenStillWorks()
    {
        _t.Start("L1");
        var registered = Menu<PauseMenu>.Instance;

        // The copy is already destroyed when CreateCopy returns, so no frame is needed before the
        // check, and the registered menu stays the one Open uses.
        var copy = _t.Engine.CreateCopy(_t.Templates["pauseMenuPrefab"]!);

        Assert.False(copy.IsAlive());
        Assert.Same(registered, Menu<PauseMenu>.Instance);
        Menu<PauseMenu>.Open();
        Assert.Equal(["PauseMenu", "MainMenu"], _t.StackNames);
    }

    [Fact]
    public void ADestroyedMenuUnregistersAndADestroyedManagerLeavesOpenAndBackSilent()
    {
        _t.Start("L1");
        _t.Engine.DestroyNow(Menu<WinScreen>.Instance!.SceneObject);
        Assert.Null(Menu<WinScreen>.Instance);

        // The reference is taken before the manager goes, so that the menu's own back handler can
        // be called without one.
        var pause = Menu<PauseMenu>.Instance!;
        _t.Engine.DestroyNow(_t.Manager.SceneObject);
        Assert.Null(MenuManager.Instance);

        Menu<PauseMenu>.Open();
        pause.OnBackPressed();
        Assert.False(pause.SceneObject.ActiveSelf);
        Assert.DoesNotContain(_t.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void BackOfTheDefaultMenusClosesTheTopMenu()
    {
        _t.Start("L1");
        Menu<GameMenu>.Open();
        Menu<PauseMenu>.Open();

        // Back pops PauseMenu from [PauseMenu, GameMenu, MainMenu], and GameMenu, the new top, is
        // shown again.
        Menu<PauseMenu>.Instance!.OnBackPressed();

        Assert.Equal(["GameMenu", "MainMenu"], _t.StackNames);
        Assert.Equal(["GameMenu"], _t.ActiveMenus);
    }
}
