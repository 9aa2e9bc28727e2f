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
/// screen. It reports a level's start when the level's play begins (<see cref="ReportPlayStart"/>), so only levels
/// that are played are reported, each once, before its completion records; the first one names the level under
/// the menu, which is the one the counter picked. Back asks whether to quit.
/// </summary>
public sealed class MainMenu : Menu<MainMenu>
{
    /// <summary>Seconds between the tap on the main menu and the start of play.</summary>
    [Stored] private float _playDelay = 0.5f;

    private bool _didNotifyFirstTap;

    /// <summary>The level index of the last play begun.</summary>
    private int? _lastPlayed;

    /// <summary>True while this menu is shown.</summary>
    public static bool IsShown => Instance.IsAlive() && Instance.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// True while the level waits for this menu's tap: it is shown, or a screen opened over it (the level map, the
    /// quit question, every level done) hides it and play has not begun since.
    /// </summary>
    public static bool HoldsPlay
    {
        get
        {
            if (IsShown)
            {
                return true;
            }

            var manager = MenuManager.Instance;
            if (!manager.IsAlive() || !Instance.IsAlive())
            {
                return false;
            }

            foreach (var menu in manager.Stack)
            {
                if (ReferenceEquals(menu, Instance))
                {
                    return true;
                }

                if (menu is GameMenu)
                {
                    return false;
                }
            }

            return false;
        }
    }

    // one listener for every activation: hiding the menu at the first tap allocates nothing
    private EventListener<LevelLoadedEvent>? _onLevelLoaded;

    protected override void OnActivate() => EventBus<LevelLoadedEvent>.AddListener(_onLevelLoaded ??= OnLevelLoaded);

    protected override void OnDeactivate() => EventBus<LevelLoadedEvent>.RemoveListener(_onLevelLoaded ??= OnLevelLoaded);

    private void OnLevelLoaded(object? sender, LevelLoadedEvent e) => _didNotifyFirstTap = false;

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

    /// <summary>Opens the level map.</summary>
    public void OnLevelsPressed() => Menu<LevelMap>.Open();

    /// <summary>Back on the start screen asks whether to leave the game; without that question it leaves at once.</summary>
    public override void OnBackPressed()
    {
        if (Menu<QuitDialog>.Instance.IsAlive())
        {
            Menu<QuitDialog>.Open();
        }
        else
        {
            Application.Quit();
        }
    }

    /// <summary>
    /// The play of the active level begins: its one start record, before any completion record. The die screen
    /// sends it when its restart brought the level back (a restart); otherwise this menu does, as a restart when the
    /// same level was played last.
    /// </summary>
    public static void ReportPlayStart()
    {
        var menu = Instance;
        if (!menu.IsAlive())
        {
            return;
        }

        var index = menu.Engine.Scenes.ActiveScene.BuildIndex - 1;
        var die = Menu<DieScreen>.Instance;
        if (!die.IsAlive() || !die.ReportRestartOf(index))
        {
            menu.NotifyLevelStart(menu._lastPlayed == index);
        }

        menu._lastPlayed = index;
    }

    private void NotifyLevelStart(bool isRestart)
    {
        var b = Engine.Scenes.ActiveScene.BuildIndex;
        EventBus<AnalyticsLevelStartedEvent>.Emit(this, new AnalyticsLevelStartedEvent(Utils.GetLevelName(b - 1), b - 1, isRestart));
    }
}
