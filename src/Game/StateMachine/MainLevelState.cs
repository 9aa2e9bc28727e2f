using Tarmac;
using Tarmac.Ui;

namespace Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;

/// <summary>
/// The opening state: in the first level of a run it shows the opening screen until the pointer is released;
/// in every later level it hands over to the next state at once. The screen counts as seen once a release has
/// dismissed it, so a level scene loaded again before the first tap (the level label's start-up load) still waits.
/// </summary>
public sealed class MainLevelState : GameState
{
    /// <summary>True once the opening screen has been shown and dismissed in this run of the application.</summary>
    public static bool mainLevel;

    public SceneObject? mainLevelCanvas;
    public SceneObject? GameText;

    protected override void OnActivate()
    {
        GameText!.GetComponent<Text>()!.Alpha = 0f;
        if (mainLevel)
        {
            _controller!.CurrentStateFinished();
            return;
        }

        mainLevelCanvas!.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (Input.PointerReleased)
        {
            mainLevel = true;
            _controller!.CurrentStateFinished();
        }
    }

    protected override void OnDeactivate()
    {
        if (mainLevelCanvas.IsAlive())
        {
            mainLevelCanvas.SetActive(false);
        }
    }
}
