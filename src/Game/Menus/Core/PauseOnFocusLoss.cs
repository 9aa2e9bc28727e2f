using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Tarmac;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;

/// <summary>
/// Lives with the menu manager: when the window loses its focus while a level is played (the in-game menu on top,
/// the clock running), the level pauses as if the pause button were pressed. Focus coming back leaves it paused.
/// </summary>
public sealed class PauseOnFocusLoss : Component
{
    private ApplicationState? _app;

    protected override void OnCreate()
    {
        _app = Engine.Application;
        _app.FocusChanged += OnFocusChanged;
    }

    protected override void OnRemove()
    {
        if (_app is not null) _app.FocusChanged -= OnFocusChanged;
        _app = null;
    }

    private void OnFocusChanged(bool focused)
    {
        if (focused || Time.TimeScale == 0f) return;
        var manager = MenuManager.Instance;
        if (!manager.IsAlive() || manager.Top is not GameMenu menu || !menu.IsActiveAndEnabled) return;
        menu.OnPausePressed();
    }
}
