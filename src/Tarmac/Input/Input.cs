using System.Numerics;

namespace Tarmac;

/// <summary>Input of the current engine.</summary>
public static class Input
{
    private static InputState S => Engine.Current.Input;
    public static bool PointerHeld => S.PointerHeld;
    /// <summary>The primary pointer went down during this frame.</summary>
    public static bool PointerPressed => S.PointerPressed;
    /// <summary>The primary pointer went up during this frame.</summary>
    public static bool PointerReleased => S.PointerReleased;
    /// <summary>This frame's press or release went to a UI control (button, slider), not to the screen behind it.</summary>
    public static bool PointerTakenByUi => S.PointerTakenByUi;
    public static Vector2 PointerPosition => S.PointerPosition;
    /// <summary>Mouse wheel notches this frame, positive for scrolling up.</summary>
    public static float PointerWheel => S.PointerWheel;
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
}
