using Quillfen.Game.Events;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Quillfen.Orvane.Common.EventBus;
using Tarmac;
using Tarmac.Ui;

namespace Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;

/// <summary>
/// The opening state. It holds the level until the player can play it:
/// <list type="bullet">
/// <item>in the first level of a run it shows the opening screen until the first tap;</item>
/// <item>in any other level it waits for the first tap while the main menu is showing (the player cannot move
/// before it, so the countdown must not run), and otherwise hands over at once, giving the player control, as a
/// reload that shows no main menu needs;</item>
/// <item>entered again after the level ended (the finishing state wraps around), it stays: every way out of the
/// end screens loads a scene, and the level must not be played again behind them.</item>
/// </list>
/// The first tap is the main menu's (<see cref="FirstTapOfTheLevelHappenedEvent"/>); without a main menu, a
/// pointer release that no control took. The screen counts as seen once a tap has dismissed it, so a level scene
/// loaded again before the first tap (the level label's start-up load) still shows it.
/// </summary>
public sealed class MainLevelState : GameState
{
    /// <summary>True once the opening screen has been shown and dismissed in this run of the application (the engine's).</summary>
#pragma warning disable IDE1006 // the game's contract names it so
    public static bool mainLevel
#pragma warning restore IDE1006
    {
        get => Engine.Current.Local<Shown>().Dismissed;
        set
        {
            // every engine starts with it false: with none running there is nothing to clear
            if (!value && !Engine.HasCurrent)
            {
                return;
            }

            Engine.Current.Local<Shown>().Dismissed = value;
        }
    }

    /// <summary>The opening screen, shown in the first level of a run until the first tap.</summary>
    public SceneObject? mainLevelCanvas;
    /// <summary>The banner, kept hidden during the opening.</summary>
    public SceneObject? GameText;

    private bool _waiting;
    private bool _handedOver;

    /// <summary>True while the state holds the level for the first tap.</summary>
    public bool WaitingForFirstTap => _waiting;

    // made with the level: waiting for the tap and ending the wait allocate nothing
    private EventListener<FirstTapOfTheLevelHappenedEvent>? _onFirstTap;

    protected override void OnCreate() => _onFirstTap = OnFirstTapOfTheLevelHappened;

    protected override void OnActivate()
    {
        GameText!.GetComponent<Text>()!.Alpha = 0f;
        if (_handedOver)
        {
            return;
        }

        if (mainLevel && !MainMenu.HoldsPlay)
        {
            // nothing to tap: play starts now, with control
            EventBus<FirstTapOfTheLevelHappenedEvent>.Emit(this, new FirstTapOfTheLevelHappenedEvent());
            HandOver();
            return;
        }

        if (!mainLevel)
        {
            mainLevelCanvas!.SetActive(true);
        }

        _waiting = true;
        EventBus<FirstTapOfTheLevelHappenedEvent>.AddListener(_onFirstTap!);
    }

    protected override void OnFrame()
    {
        if (_waiting && Input.PointerReleased && !Input.PointerTakenByUi && !MainMenu.Instance.IsAlive())
        {
            HandOver();
        }
    }

    private void OnFirstTapOfTheLevelHappened(object? sender, FirstTapOfTheLevelHappenedEvent e)
    {
        if (_waiting)
        {
            HandOver();
        }
    }

    private void HandOver()
    {
        StopWaiting();
        mainLevel = true;
        _handedOver = true;
        _controller!.CurrentStateFinished();
    }

    private void StopWaiting()
    {
        if (!_waiting)
        {
            return;
        }

        _waiting = false;
        EventBus<FirstTapOfTheLevelHappenedEvent>.RemoveListener(_onFirstTap!);
    }

    protected override void OnDeactivate()
    {
        StopWaiting();
        if (mainLevelCanvas.IsAlive())
        {
            mainLevelCanvas.SetActive(false);
        }
    }

    /// <summary>An engine's <see cref="mainLevel"/>.</summary>
    private sealed class Shown
    {
        public bool Dismissed;
    }
}
