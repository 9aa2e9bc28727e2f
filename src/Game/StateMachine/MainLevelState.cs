using Tarmac;
using Tarmac.Ui;

namespace Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;

/// <summary>
/// The opening state: in the first level of a run it shows the opening screen until the pointer is released;
/// in every later level it hands over to the next state at once.
/// </summary>
public sealed class MainLevelState : GameState
{
    /// <summary>True once the opening screen has been shown in this run of the application.</summary>
    public static bool mainLevel;

    public SceneObject? mainLevelCanvas;
    public SceneObject? GameText;

    protected override void OnEnable()
    {
        GameText!.GetComponent<Text>()!.Alpha = 0f;
        if (mainLevel)
        {
            _controller!.CurrentStateFinished();
            return;
        }

        mainLevelCanvas!.SetActive(true);
        mainLevel = true;
    }

    protected override void Update()
    {
        if (Input.PointerReleased)
        {
            _controller!.CurrentStateFinished();
        }
    }

    protected override void OnDisable()
    {
        if (mainLevelCanvas.IsAlive())
        {
            mainLevelCanvas.SetActive(false);
        }
    }
}
