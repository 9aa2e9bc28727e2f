using System.Collections;
using Quillfen.Game.Events;
using Quillfen.Game.Events.Analytics;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Orvane.Common.EventBus;
using Tarmac;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;

/// <summary>
/// The level's start screen. A pointer release while it is shown starts play: it hides itself, opens the in-game
/// menu and announces the first tap. Its creation reports the level start.
/// </summary>
public sealed class MainMenu : Menu<MainMenu>
{
    [Stored] private float _playDelay = 0.5f;

    private bool _didNotifyFirstTap;

    /// <summary>The frame it was last shown in: a release in that frame came before anyone could see it.</summary>
    private int _shownInFrame = -1;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!ReferenceEquals(Instance, this))
        {
            return; // a duplicate, already gone
        }

        NotifyLevelStart(false);
    }

    protected override void OnActivate()
    {
        _shownInFrame = Time.FrameCount;
        EventBus<LevelLoadedEvent>.AddListener(OnLevelLoaded);
    }

    protected override void OnDeactivate() => EventBus<LevelLoadedEvent>.RemoveListener(OnLevelLoaded);

    private void OnLevelLoaded(object? sender, LevelLoadedEvent e) => _didNotifyFirstTap = false;

    protected override void OnFrame()
    {
        if (!Input.PointerReleased || Time.FrameCount == _shownInFrame)
        {
            return;
        }

        SceneObject.SetActive(false);
        Menu<GameMenu>.Open();
        if (!_didNotifyFirstTap)
        {
            EventBus<FirstTapOfTheLevelHappenedEvent>.Emit(this, new FirstTapOfTheLevelHappenedEvent());
        }
    }

    public void OnPlayPressed() => StartSequence(Play());

    private IEnumerator Play()
    {
        LevelLoader.LoadNextLevel();
        yield return Wait.Seconds(_playDelay);
        Menu<GameMenu>.Open();
    }

    public void OnSettingsPressed() => Menu<PauseMenu>.Open();

    public void OnCreditsPressed() => Menu<CreditsScreen>.Open();

    /// <summary>Back on the start screen leaves the game.</summary>
    public override void OnBackPressed() => Application.Quit();

    private void NotifyLevelStart(bool isRestart)
    {
        var b = Engine.Scenes.ActiveScene.BuildIndex;
        EventBus<AnalyticsLevelStartedEvent>.Emit(this, new AnalyticsLevelStartedEvent(Utils.GetLevelName(b - 1), b - 1, isRestart));
    }
}
