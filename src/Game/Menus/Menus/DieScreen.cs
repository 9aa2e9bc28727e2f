using Quillfen.Game.Events.Analytics;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Orvane.Common.EventBus;
using Tarmac;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;

/// <summary>Shown after a lost level: restart, reported as a restarted level start.</summary>
public sealed class DieScreen : Menu<DieScreen>
{
    public void OnRestartPressed()
    {
        Time.TimeScale = 1f;
        SceneRequests.ReloadActive("DIESCREEN OnRestartPressed");
        base.OnBackPressed();
        Menu<MainMenu>.Open();
        // the reload is only requested: the active scene is still the level being restarted
        NotifyLevelStart(true);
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
