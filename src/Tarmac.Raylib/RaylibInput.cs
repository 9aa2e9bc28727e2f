using System.Numerics;
using Raylib_cs;
using Tarmac.Rendering;
using static Raylib_cs.Raylib;

namespace Tarmac.Raylib;

/// <summary>
/// Keyboard, mouse, touch and gamepad from raylib, with the pointer mapped from the window into the game view.
/// Raylib keeps only the state at each poll of the window's events, so a press and a release that arrive between
/// two frames would vanish: <see cref="Sample"/> reads the state after every poll (the window host polls several
/// times while it waits for the next frame) and keeps each press and release until the frame takes them. A press
/// and release that reach raylib in one poll (a touchpad tap, a synthetic click) would still vanish: on X11 the left
/// button is taken from the server's raw events instead (<see cref="XRawButtons"/>), once they are seen to arrive.
/// </summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    private static readonly (Key key, KeyboardKey rl)[] KeyMap =
    [
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.F11, KeyboardKey.F11), (Key.F5, KeyboardKey.F5),
        (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt), (Key.P, KeyboardKey.P),
        (Key.R, KeyboardKey.R), (Key.N, KeyboardKey.N), (Key.M, KeyboardKey.M), (Key.Q, KeyboardKey.Q), (Key.E, KeyboardKey.E),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
    ];

    private static readonly (Key key, GamepadButton rl)[] PadMap =
    [
        (Key.PadA, GamepadButton.RightFaceDown), (Key.PadB, GamepadButton.RightFaceRight), (Key.PadBack, GamepadButton.MiddleLeft),
        (Key.PadUp, GamepadButton.LeftFaceUp), (Key.PadDown, GamepadButton.LeftFaceDown),
        (Key.PadLeft, GamepadButton.LeftFaceLeft), (Key.PadRight, GamepadButton.LeftFaceRight),
    ];

    private readonly Func<Letterbox> _letterbox;
    private readonly Func<Vector2> _viewSize;
    private readonly Dictionary<Key, bool> _wasDown = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private bool _wasFocused = true;
    private bool _held;
    private bool _pointerPressed;
    private bool _pointerReleased;
    private readonly XRawButtons? _raw = XRawButtons.TryOpen();
    private readonly List<bool> _rawEvents = new();
    private readonly System.Diagnostics.Stopwatch _upSince = System.Diagnostics.Stopwatch.StartNew();
    private bool _rawSeen;
    private float _wheel;

    public RaylibInput(Func<Letterbox> letterbox, Func<Vector2> viewSize)
    {
        _letterbox = letterbox;
        _viewSize = viewSize;
    }

    /// <summary>Reads the state raylib holds after its last poll of the window's events and keeps its changes for the next frame.</summary>
    public void Sample()
    {
        // keys pressed since the last poll, also those already let go again
        for (var k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            foreach (var (key, rl) in KeyMap)
                if ((int)rl == k) _pressed.Add(key);
        }
        foreach (var (key, rl) in KeyMap) Edge(key, IsKeyDown(rl));
        var pad = IsGamepadAvailable(0);
        foreach (var (key, rl) in PadMap) Edge(key, pad && IsGamepadButtonDown(0, rl));
        // the wheel's turn since the last poll: several polls may come before the next frame
        _wheel += GetMouseWheelMove();

        _rawEvents.Clear();
        _raw?.Drain(_rawEvents);
        if (_rawEvents.Count > 0) _rawSeen = true;
        if (_rawSeen)
        {
            SampleRaw();
            return;
        }

        var down = IsMouseButtonDown(MouseButton.Left) || GetTouchPointCount() > 0;
        // the order of a press and a release in one frame shows in the held state at its end (see InputFrame)
        if (down && !_held) _pointerPressed = true;
        else if (!down && _held) _pointerReleased = true;
        _held = down;
    }

    /// <summary>The button from the X server's own events, once they have been seen to arrive: a press and its release in one batch both count.</summary>
    private void SampleRaw()
    {
        foreach (var press in _rawEvents)
        {
            if (press && !_held && IsCursorOnScreen())
            {
                _pointerPressed = true;
                _held = true;
            }
            else if (!press && _held)
            {
                _pointerReleased = true;
                _held = false;
            }
        }
        // a release the server's events never brought (the connection lost it): the window's state ends the hold
        if (_held && _rawEvents.Count == 0 && !IsMouseButtonDown(MouseButton.Left))
        {
            if (_upSince.ElapsedMilliseconds > 300)
            {
                _pointerReleased = true;
                _held = false;
            }
        }
        else _upSince.Restart();
    }

    public void Dispose() => _raw?.Dispose();

    private void Edge(Key key, bool down)
    {
        if (_wasDown.TryGetValue(key, out var was) && was == down) return;
        if (down) _pressed.Add(key);
        else if (was) _released.Add(key);
        _wasDown[key] = down;
    }

    public void Poll(InputFrame frame, TimeState time)
    {
        Sample();
        foreach (var (key, _) in KeyMap) Report(frame, key);
        foreach (var (key, _) in PadMap) Report(frame, key);
        _pressed.Clear();
        _released.Clear();

        var touches = GetTouchPointCount();
        var windowPoint = touches > 0 ? GetTouchPosition(0) : GetMousePosition();
        frame.PointerPosition = _letterbox().ToView(windowPoint, _viewSize());
        frame.PointerPressed = _pointerPressed;
        frame.PointerReleased = _pointerReleased;
        frame.PointerHeld = _held;
        _pointerPressed = false;
        _pointerReleased = false;
        frame.PointerWheel = _wheel;
        _wheel = 0f;

        frame.GamepadStick = IsGamepadAvailable(0)
            ? new Vector2(GetGamepadAxisMovement(0, GamepadAxis.LeftX), -GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;

        bool focused = IsWindowFocused();
        if (_wasFocused && !focused) frame.FocusLost = true;
        _wasFocused = focused;
    }

    private void Report(InputFrame frame, Key key)
    {
        var down = _wasDown.TryGetValue(key, out var d) && d;
        var pressed = _pressed.Contains(key);
        // pressed and let go between two frames: down for no frame, but both edges count
        frame.SetKey(key, down, pressed, _released.Contains(key) || (pressed && !down));
    }
}
