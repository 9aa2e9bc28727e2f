/*
 * Carries the reason no window can be opened, by default Display's standard message.
 */
namespace Tarmac.Raylib;

public sealed class NoDisplayException(string message = Display.NoDisplayMessage) : Exception(message);
