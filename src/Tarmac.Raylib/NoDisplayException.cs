namespace Tarmac.Raylib;

public sealed class NoDisplayException() : Exception(Display.NoDisplayMessage);
