using System.Collections;
using Quillfen.Game.Events;
using Quillfen.Game.Events.Analytics;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Orvane.Common.EventBus;
using Tarmac;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;

/// <summary>
/// The level's start screen. A pointer release while it is shown starts play: it hides itself, opens the in-game
/// menu and announces the first tap. A release that one of its buttons took is that button's, not a tap on the
/// screen. Its creation reports the level start; for every later level played it reports the start that no other
/// emitter did, when the level's play begins (<see cref="ReportPlayStart"/>).
/// </summary>
public sealed class MainMenu : Menu<MainMenu>
{
    /// <summary>Seconds between the tap on the main menu and the start of play.</summary>
    [Stored] private float _playDelay = 0.5f;

    private bool _didNotifyFirstTap;

    /// <summary>The level index of the last start record heard that no play has used yet.</summary>
    private int? _unplayedStart;

    /// <summary>The level index of the last play begun.</summary>
    private int? _lastPlayed;

    /// <summary>True while this menu is shown.</summary>
    public static bool IsShown => Instance.IsAlive() && Instance.SceneObject.ActiveInHierarchy;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!ReferenceEquals(Instance, this))
        {
            return; // a duplicate, already gone
        }

        EventBus<AnalyticsLevelStartedEvent>.AddListener(OnLevelStartReported);
        NotifyLevelStart(false);
    }

    protected override void OnRemove()
    {
        if (ReferenceEquals(Instance, this))
        {
            EventBus<AnalyticsLevelStartedEvent>.RemoveListener(OnLevelStartReported);
        }

        base.OnRemove();
    }

    // one listener for every activation: hiding the menu at the first tap allocates nothing
    private EventListener<LevelLoadedEvent>? _onLevelLoaded;

    protected override void OnActivate() => EventBus<LevelLoadedEvent>.AddListener(_onLevelLoaded ??= OnLevelLoaded);

    protected override void OnDeactivate() => EventBus<LevelLoadedEvent>.RemoveListener(_onLevelLoaded ??= OnLevelLoaded);

    private void OnLevelLoaded(object? sender, LevelLoadedEvent e) => _didNotifyFirstTap = false;

    private void OnLevelStartReported(object? sender, AnalyticsLevelStartedEvent e) => _unplayedStart = e.LevelIndex;

    protected override void OnFrame()
    {
        if (Input.PointerReleased && !Input.PointerTakenByUi)
        {
            FirstTap();
        }
    }

    /// <summary>Starts play as the first tap does: hides this menu, opens the in-game menu and announces the tap (also Enter, Space, a gamepad's A).</summary>
    public void FirstTap()
    {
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

    /// <summary>Opens the settings screen; the level behind it waits.</summary>
    public void OnSettingsPressed() => Menu<SettingsMenu>.Open();

    public void OnCreditsPressed() => Menu<CreditsScreen>.Open();

    /// <summary>Back on the start screen leaves the game.</summary>
    public override void OnBackPressed() => Application.Quit();

    /// <summary>
    /// The play of the active level begins: unless a start record for this level came since the last play began
    /// (the menu's creation, the die screen's restart), report one now, as a restart when the same level was played
    /// last. Every level played thus reports its start before its completion records.
    /// </summary>
    public static void ReportPlayStart()
    {
        var menu = Instance;
        if (!menu.IsAlive())
        {
            return;
        }

        var index = menu.Engine.Scenes.ActiveScene.BuildIndex - 1;
        if (menu._unplayedStart != index)
        {
            menu.NotifyLevelStart(menu._lastPlayed == index);
        }

        menu._unplayedStart = null;
        menu._lastPlayed = index;
    }

    private void NotifyLevelStart(bool isRestart)
    {
        var b = Engine.Scenes.ActiveScene.BuildIndex;
        EventBus<AnalyticsLevelStartedEvent>.Emit(this, new AnalyticsLevelStartedEvent(Utils.GetLevelName(b - 1), b - 1, isRestart));
    }
}
