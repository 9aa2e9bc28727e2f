using System.Collections;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Tarmac;
using Tarmac.Ui;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;

/// <summary>The in-game overlay: pause, restart and next level, and two hint texts that fade out once per run.</summary>
public sealed class GameMenu : Menu<GameMenu>
{
    private const float HintHoldSeconds = 4f;
    private const float HintFadeSeconds = 2f;

    /// <summary>The first hint text, faded out when play starts.</summary>
    [Stored] private SceneObject? _pinktext = null;
    /// <summary>The second hint text, faded out when play starts.</summary>
    [Stored] private SceneObject? _bluetext = null;

    /// <summary>Runs the hint fade, so that hiding this menu does not stop it.</summary>
    private Component? _mb;

    /// <summary>The first frame in which the menu is active: start the hint fade on a long-lived component.</summary>
    protected override void OnStart()
    {
        var manager = MenuManager.Instance;
        _mb = manager.IsAlive() && manager.IsActiveAndEnabled ? manager : FindFirst<Component>();
        _mb?.StartSequence(FadeHints());
    }

    private IEnumerator FadeHints()
    {
        yield return Wait.Seconds(HintHoldSeconds);
        FadeOut(_pinktext, nameof(_pinktext));
        FadeOut(_bluetext, nameof(_bluetext));
    }

    private void FadeOut(SceneObject? hint, string field)
    {
        var text = hint.IsAlive() ? hint.GetComponent<Text>() : null;
        if (text.IsAlive())
        {
            text.FadeTo(0f, HintFadeSeconds);
        }
        else
        {
            Log.Warning($"GAMEMENU hint fade: {field} holds no text.");
        }
    }

    public void OnPausePressed()
    {
        Time.TimeScale = 0f;
        Menu<PauseMenu>.Open();
    }

    public void OnRestartPressed()
    {
        Time.TimeScale = 1f;
        SceneRequests.ReloadActive("GAMEMENU OnRestartPressed");
        base.OnBackPressed();
    }

    public void OnNextLevelPressed()
    {
        base.OnBackPressed();
        LevelLoader.LoadNextLevel();
    }

    public void DieOp() => Menu<DieScreen>.Open();
}
