namespace Tarmac;

public static class LogFormat
{
    /// <summary>
    /// A value outside the enum also gets "[ERROR]".
    /// </summary>
    public static string Tag(LogLevel level) => level switch
    {
        LogLevel.Info => "[INFO]",
        LogLevel.Warning => "[WARN]",
        _ => "[ERROR]",
    };
}
