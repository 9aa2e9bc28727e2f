using System.Numerics;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Tarmac;
using Tarmac.Ui;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;

/// <summary>
/// The menus from the keyboard and a gamepad, on the top menu of the stack:
/// <list type="bullet">
/// <item>Escape, a gamepad's B or Back: the menu's back (<see cref="Menu.OnBackPressed"/>); during play (the in-game
/// menu on top) it pauses, as the pause button does;</item>
/// <item>Tab (Shift+Tab backwards), the arrow keys and the d-pad move a visible focus between the menu's buttons
/// and sliders; left and right move a focused slider;</item>
/// <item>Enter, Space, a gamepad's A press the focused button; on the main menu with nothing focused they start the
/// level as a tap does; elsewhere they focus the first button.</item>
/// </list>
/// During play the arrow keys are left to steering: Tab and the d-pad move the focus among the in-game buttons, and
/// Enter, Space or A press only a button that has it. Lives beside the menu manager, for the whole run.
/// </summary>
public sealed class MenuKeys : Component
{
    private Menu? _top;

    protected override void OnFrame()
    {
        var manager = MenuManager.Instance;
        if (!manager.IsAlive())
        {
            return;
        }

        var ui = UiSystem.Of(Engine.Current);
        var top = TopShown(manager);
        if (!ReferenceEquals(top, _top))
        {
            // a new screen starts without a focus
            _top = top;
            ui.SetFocus(null);
        }

        if (top is null)
        {
            return;
        }

        if (Back)
        {
            if (top is GameMenu game)
            {
                game.OnPausePressed();
            }
            else
            {
                top.OnBackPressed();
            }

            return;
        }

        var root = top.SceneObject;
        var playing = top is GameMenu;
        if (Input.GetKeyDown(Key.Tab))
        {
            ui.StepFocus(root, Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? -1 : 1);
        }
        else if (playing)
        {
            if (PadDirection() is { } pad)
            {
                ui.MoveFocus(root, pad);
            }
            else if (Confirm && ui.Focused is not null)
            {
                ui.PressFocused();
            }
        }
        else if (Direction() is { } direction)
        {
            if (direction.Y != 0 || !ui.NudgeFocused(direction.X > 0 ? 1 : -1))
            {
                ui.MoveFocus(root, direction);
            }
        }
        else if (Confirm && !ui.PressFocused())
        {
            if (top is MainMenu main)
            {
                main.FirstTap();
            }
            else
            {
                ui.StepFocus(root, 1);
            }
        }
    }

    /// <summary>The menu on top of the stack, when it is shown.</summary>
    private static Menu? TopShown(MenuManager manager)
    {
        // the top of the stack, read without boxing an enumerator every frame
        var menu = manager.Top;
        return menu is not null && menu.IsAlive() && menu.SceneObject.ActiveInHierarchy ? menu : null;
    }

    private static bool Back => Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.PadB) || Input.GetKeyDown(Key.PadBack);

    /// <summary>Enter (not Alt+Enter, which toggles fullscreen), Space, a gamepad's A.</summary>
    private static bool Confirm =>
        (Input.GetKeyDown(Key.Enter) && !Input.GetKey(Key.LeftAlt) && !Input.GetKey(Key.RightAlt))
        || Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.PadA);

    /// <summary>The direction of a d-pad press this frame, screen axes (y down).</summary>
    private static Vector2? PadDirection() =>
        Input.GetKeyDown(Key.PadUp) ? new Vector2(0, -1)
        : Input.GetKeyDown(Key.PadDown) ? new Vector2(0, 1)
        : Input.GetKeyDown(Key.PadLeft) ? new Vector2(-1, 0)
        : Input.GetKeyDown(Key.PadRight) ? new Vector2(1, 0)
        : null;

    /// <summary>The direction of an arrow or d-pad press this frame, screen axes (y down).</summary>
    private static Vector2? Direction()
    {
        if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.PadUp))
        {
            return new Vector2(0, -1);
        }

        if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.PadDown))
        {
            return new Vector2(0, 1);
        }

        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.PadLeft))
        {
            return new Vector2(-1, 0);
        }

        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.PadRight))
        {
            return new Vector2(1, 0);
        }

        return null;
    }
}
