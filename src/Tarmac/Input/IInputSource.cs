using System.Numerics;

namespace Tarmac;

/// <summary>What an input source reports for one frame.</summary>
public sealed class InputFrame
{
    internal readonly HashSet<Key> KeysDown = new();
    internal readonly HashSet<Key> KeysPressed = new();
    internal readonly HashSet<Key> KeysReleased = new();

    /// <summary>Down at the end of the frame. With a press and a release in the same frame: false after a click (press, then release), true after a release and a new press.</summary>
    public bool PointerHeld { get; set; }
    /// <summary>Went down during the frame; the same frame may also carry its release (a fast click or tap).</summary>
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
    /// <summary>In game-view pixels, origin top left.</summary>
    public Vector2 PointerPosition { get; set; }
    public Vector2 GamepadStick { get; set; }
    /// <summary>Mouse wheel notches turned during the frame: positive away from the player (scroll up), negative towards.</summary>
    public float PointerWheel { get; set; }
    public bool FocusLost { get; set; }

    public void SetKey(Key key, bool down, bool pressedThisFrame, bool releasedThisFrame)
    {
        if (down) KeysDown.Add(key); else KeysDown.Remove(key);
        if (pressedThisFrame) KeysPressed.Add(key);
        if (releasedThisFrame) KeysReleased.Add(key);
    }

    internal void ClearEdges()
    {
        PointerPressed = false;
        PointerReleased = false;
        KeysPressed.Clear();
        KeysReleased.Clear();
        PointerWheel = 0f;
        FocusLost = false;
    }
}

/// <summary>Fills the frame's input: the window backend, a replay script or a test.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame, TimeState time);
}
