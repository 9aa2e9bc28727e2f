using System.Numerics;

namespace Tarmac;

/// <summary>Input of the current frame. The primary pointer is the touch or the left mouse button.</summary>
public sealed class InputState
{
    private readonly InputFrame _frame = new();

    public bool PointerHeld => _frame.PointerHeld;
    public bool PointerPressed => _frame.PointerPressed;
    public bool PointerReleased => _frame.PointerReleased;
    public Vector2 PointerPosition => _frame.PointerPosition;
    public Vector2 GamepadStick => _frame.GamepadStick;
    /// <summary>Mouse wheel notches this frame, positive for scrolling up.</summary>
    public float PointerWheel => _frame.PointerWheel;
    public bool FocusLostThisFrame => _frame.FocusLost;
    public bool GetKey(Key key) => _frame.KeysDown.Contains(key);
    public bool GetKeyDown(Key key) => _frame.KeysPressed.Contains(key);
    public bool GetKeyUp(Key key) => _frame.KeysReleased.Contains(key);

    /// <summary>Set by a UI system: the pointer is over (or was pressed on) an interactive element this frame.</summary>
    public bool PointerOverUi { get; set; }

    /// <summary>Where rumbles go; none (headless, no gamepad backend): they are only counted.</summary>
    public IRumbleOutput? RumbleOutput { get; set; }

    /// <summary>Rumbles asked for so far in this run.</summary>
    public int Rumbles { get; private set; }

    /// <summary>Asks the gamepad for a rumble of <paramref name="strength"/> (0 to 1) lasting <paramref name="seconds"/>.</summary>
    public void Rumble(float strength, float seconds)
    {
        if (!(strength > 0f) || !(seconds > 0f)) return;
        strength = MathF.Min(strength, 1f);
        Rumbles++;
        RumbleOutput?.Rumble(strength, strength * 0.6f, seconds);
    }

    /// <summary>
    /// Set by a UI system: this frame's press or release belongs to a UI control (a button or a slider, not the
    /// joystick), so game code that reacts to a tap on the screen leaves it alone.
    /// </summary>
    public bool PointerTakenByUi { get; set; }

    internal void BeginFrame(IInputSource? source, TimeState time)
    {
        _frame.ClearEdges();
        PointerTakenByUi = false;
        source?.Poll(_frame, time);
    }
}
