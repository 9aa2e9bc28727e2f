/*
 * Passes each message to the log of the engine that is current at that moment.
 */
namespace Tarmac;

/// <summary>The current engine's log.</summary>
public static class Log
{
    public static void Info(object? message) => Engine.Current.Log.Info(message);
    public static void Warning(object? message) => Engine.Current.Log.Warning(message);
    public static void Error(object? message) => Engine.Current.Log.Error(message);
}
