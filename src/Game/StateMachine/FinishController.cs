using Quillfen.Game.Look;
using Quillfen.Game.PlayerScripts;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Tarmac;
using Tarmac.Animation;
using Tarmac.Effects;

namespace Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;

/// <summary>
/// The state after a win: the character stops and celebrates, confetti plays, the win screen opens two seconds
/// later, and the next pointer press ends the state.
/// </summary>
public sealed class FinishController : GameState
{
    private bool _readyToEnd;
    /// <summary>The character, who stops and celebrates.</summary>
    public SceneObject? Player;
    /// <summary>Confetti played at the win.</summary>
    public ParticleSystem? confetti;

    // the win screen's first opening in a run finds its method as the level loads, not at the win
    protected override void OnCreate() => PrepareRun(nameof(OpenWinScreen));

    protected override void OnActivate()
    {
        _readyToEnd = true;
        Player!.GetComponent<PlayerController>()!.speed = 0f;
        confetti!.Play();
        Player.GetComponent<Animator>()!.SetBool(HumanoidMotions.Win, true);
        // kept when the state is left: the win screen always opens, unless the object goes inactive first
        RunLater(nameof(OpenWinScreen), 2f);
    }

    protected override void OnDeactivate()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            CancelRuns(nameof(OpenWinScreen));
        }
    }

    protected override void OnFrame()
    {
        if (_readyToEnd && Input.PointerPressed)
        {
            _controller!.CurrentStateFinished();
        }
    }

    private void OpenWinScreen() => Menu<WinScreen>.Open();
}
