using System.Numerics;
using Raylib_cs;
using Tarmac.Rendering;
using static Raylib_cs.Raylib;

namespace Tarmac.Raylib;

/// <summary>Keyboard, mouse, touch and gamepad from raylib, with the pointer mapped from the window into the game view.</summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (Key key, KeyboardKey rl)[] KeyMap =
    [
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.F11, KeyboardKey.F11),
        (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt), (Key.P, KeyboardKey.P),
        (Key.R, KeyboardKey.R), (Key.N, KeyboardKey.N), (Key.M, KeyboardKey.M), (Key.Q, KeyboardKey.Q), (Key.E, KeyboardKey.E),
    ];

    private readonly Func<Letterbox> _letterbox;
    private readonly Func<Vector2> _viewSize;
    private bool _wasFocused = true;
    private bool _held;

    public RaylibInput(Func<Letterbox> letterbox, Func<Vector2> viewSize)
    {
        _letterbox = letterbox;
        _viewSize = viewSize;
    }

    public void Poll(InputFrame frame, TimeState time)
    {
        foreach (var (key, rl) in KeyMap)
            frame.SetKey(key, IsKeyDown(rl), IsKeyPressed(rl), IsKeyReleased(rl));

        var touches = GetTouchPointCount();
        var down = IsMouseButtonDown(MouseButton.Left) || touches > 0;
        var windowPoint = touches > 0 ? GetTouchPosition(0) : GetMousePosition();
        frame.PointerPosition = _letterbox().ToView(windowPoint, _viewSize());
        frame.PointerPressed = down && !_held;
        frame.PointerReleased = !down && _held;
        frame.PointerHeld = down;
        _held = down;

        frame.GamepadStick = IsGamepadAvailable(0)
            ? new Vector2(GetGamepadAxisMovement(0, GamepadAxis.LeftX), -GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;

        bool focused = IsWindowFocused();
        if (_wasFocused && !focused) frame.FocusLost = true;
        _wasFocused = focused;
    }
}
