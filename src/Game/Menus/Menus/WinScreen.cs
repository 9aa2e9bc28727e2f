using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Tarmac;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;

/// <summary>Shown after a won level: next level, restart, main menu. Leaves the time scale alone.</summary>
public sealed class WinScreen : Menu<WinScreen>
{
    /// <summary>The win animation shown with the screen; set in the template.</summary>
    [Stored] private SceneObject? _winAnim = null;

    internal SceneObject? WinAnim => _winAnim;

    public void OnNextLevelPressed()
    {
        base.OnBackPressed();
        LevelLoader.LoadNextLevel();
    }

    public void OnRestartPressed()
    {
        base.OnBackPressed();
        LevelLoader.ReloadLevel();
    }

    /// <summary>Back to the main menu, over the level the counter picks: the one just won until NEXT LEVEL moves the counter on.</summary>
    public void OnMainMenuPressed()
    {
        LevelLoader.LoadMainMenuLevel();
        Menu<MainMenu>.Open();
    }

    /// <summary>Back (Escape, a gamepad's B) keeps the screen: closing it would uncover a won level that cannot be played on.</summary>
    public override void OnBackPressed()
    {
    }
}
