namespace Tarmac;

public enum Key
{
    None, W, A, S, D, Up, Down, Left, Right, Space, Enter, Escape, Backspace, Tab, F11, LeftAlt, RightAlt,
    P, R, N, M, Q, E, LeftShift, RightShift,
    /// <summary>A gamepad's buttons: A (bottom face), B (right face), Back (select), and the d-pad.</summary>
    PadA, PadB, PadBack, PadUp, PadDown, PadLeft, PadRight,
    F5,
}
