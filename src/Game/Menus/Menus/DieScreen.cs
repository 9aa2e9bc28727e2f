using Quillfen.Game.Events.Analytics;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Orvane.Common.EventBus;
using Tarmac;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;

/// <summary>
/// Shown after a lost level: restart, reported as a restarted level start once the level is played again; main
/// menu, over the same level.
/// </summary>
public sealed class DieScreen : Menu<DieScreen>
{
    /// <summary>The level index this screen restarted, until its play begins.</summary>
    private int? _restarted;

    public void OnRestartPressed()
    {
        Time.TimeScale = 1f;
        // the reload is only requested: the active scene is still the level being restarted
        _restarted = Engine.Scenes.ActiveScene.BuildIndex - 1;
        SceneRequests.ReloadActive("DIESCREEN OnRestartPressed");
        base.OnBackPressed();
        Menu<MainMenu>.Open();
    }

    /// <summary>Back to the main menu, over the level the counter picks (the one just lost).</summary>
    public void OnMainMenuPressed()
    {
        Time.TimeScale = 1f;
        _restarted = null;
        LevelLoader.LoadMainMenuLevel();
        Menu<MainMenu>.Open();
    }

    /// <summary>The play of level <paramref name="levelIndex"/> begins: reports its restart if this screen restarted it; true if it did.</summary>
    internal bool ReportRestartOf(int levelIndex)
    {
        var restarted = _restarted == levelIndex;
        _restarted = null;
        if (restarted)
        {
            NotifyLevelStart(true);
        }

        return restarted;
    }

    /// <summary>Back (Escape, a gamepad's B) keeps the screen: closing it would uncover a lost level that cannot be played on.</summary>
    public override void OnBackPressed()
    {
    }

    private void NotifyLevelStart(bool isRestart)
    {
        var b = Engine.Scenes.ActiveScene.BuildIndex;
        EventBus<AnalyticsLevelStartedEvent>.Emit(this, new AnalyticsLevelStartedEvent(Utils.GetLevelName(b - 1), b - 1, isRestart));
    }
}
