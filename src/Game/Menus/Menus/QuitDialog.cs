using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Tarmac;
using Tarmac.Ui;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;

/// <summary>
/// "Quit the game?", asked by back on the main menu: YES or back again (Escape, a gamepad's B or Back) quits; NO or
/// a tap beside the panel returns to the main menu.
/// </summary>
public sealed class QuitDialog : Menu<QuitDialog>
{
    /// <summary>The dialog's panel: a tap that begins and ends outside it is a NO.</summary>
    [Stored] private UiRect? _panel = null;

    private bool _pressedOutside;

    public void OnYesPressed() => Application.Quit();

    public void OnNoPressed() => base.OnBackPressed();

    /// <summary>Back a second time: the answer is yes.</summary>
    public override void OnBackPressed() => OnYesPressed();

    protected override void OnActivate() => _pressedOutside = false;

    protected override void OnFrame()
    {
        if (Input.PointerPressed)
        {
            _pressedOutside = Outside(Input.PointerPosition);
        }

        if (Input.PointerReleased && _pressedOutside && !Input.PointerTakenByUi && Outside(Input.PointerPosition))
        {
            _pressedOutside = false;
            OnNoPressed();
        }
    }

    private bool Outside(System.Numerics.Vector2 viewPoint)
    {
        if (!_panel.IsAlive() || GetComponent<Canvas>() is not { } canvas)
        {
            return true;
        }

        return !_panel.Rect.Contains(viewPoint / canvas.Scale);
    }
}
