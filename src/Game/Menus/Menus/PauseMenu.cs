using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Tarmac;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;

/// <summary>
/// Shown over a paused level (time scale 0): resume, restart, settings, main menu, quit. Every way out of the level
/// unpauses; the settings return here with the time still stopped.
/// </summary>
public sealed class PauseMenu : Menu<PauseMenu>
{
    public void OnResumePressed()
    {
        Time.TimeScale = 1f;
        base.OnBackPressed();
    }

    public void OnRestartPressed()
    {
        Time.TimeScale = 1f;
        SceneRequests.ReloadActive("PAUSEMENU OnRestartPressed");
        base.OnBackPressed();
    }

    public void OnSettingsPressed() => Menu<SettingsMenu>.Open();

    public void OnMainMenuPressed()
    {
        Time.TimeScale = 1f;
        LevelLoader.LoadMainMenuLevel();
        Menu<MainMenu>.Open();
    }

    public void OnQuitPressed() => Application.Quit();

    /// <summary>Back (Escape, a gamepad's B) resumes: closing alone would leave the level frozen at time scale 0.</summary>
    public override void OnBackPressed() => OnResumePressed();
}
