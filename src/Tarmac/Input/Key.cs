namespace Tarmac;

public enum Key
{
    None, W, A, S, D, Up, Down, Left, Right, Space, Enter, Escape, Backspace, Tab, F11, LeftAlt, RightAlt,
    P, R, N, M, Q, E,
}
