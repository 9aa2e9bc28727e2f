namespace Tarmac;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>Messages pass through unchanged; each sink decides how to lay a line out.</summary>
public sealed class Logger : IDisposable
{
    private readonly List<ILogSink> _sinks = new();

    public IReadOnlyList<ILogSink> Sinks => _sinks;
    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Info(object? message) => Write(LogLevel.Info, message);
    public void Warning(object? message) => Write(LogLevel.Warning, message);
    public void Error(object? message) => Write(LogLevel.Error, message);

    public void Exception(Exception ex, string where) =>
        Write(LogLevel.Error, $"{ex.GetType().Name} in {where}: {ex.Message}\n{ex.StackTrace}");

    public void Write(LogLevel level, object? message)
    {
        var text = message?.ToString() ?? "Null";
        for (var i = 0; i < _sinks.Count; i++)
        {
            try { _sinks[i].Write(level, text); }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
    }

    public void Dispose()
    {
        foreach (var s in _sinks) (s as IDisposable)?.Dispose();
        _sinks.Clear();
    }
}

/// <summary>The current engine's log.</summary>
public static class Log
{
    public static void Info(object? message) => Engine.Current.Log.Info(message);
    public static void Warning(object? message) => Engine.Current.Log.Warning(message);
    public static void Error(object? message) => Engine.Current.Log.Error(message);
}

public static class LogFormat
{
    public static string Tag(LogLevel level) => level switch
    {
        LogLevel.Info => "[INFO]",
        LogLevel.Warning => "[WARN]",
        _ => "[ERROR]",
    };
}

public sealed class ConsoleLogSink(TextWriter? writer = null) : ILogSink
{
    private readonly TextWriter _writer = writer ?? Console.Error;
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        _writer.WriteLine($"{LogFormat.Tag(level)} {message}");
    }
}

/// <summary>Appends "[LEVEL] message" lines to a file, flushed per line so a crash loses nothing written.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message) => _writer.WriteLine($"{LogFormat.Tag(level)} {message}");
    public void Dispose() => _writer.Dispose();
}

/// <summary>Keeps every line in memory: tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines;
    public IEnumerable<string> Messages => _lines.Select(l => l.Message);
    public void Write(LogLevel level, string message) => _lines.Add((level, message));
    public void Clear() => _lines.Clear();
    public bool Contains(string message) => _lines.Any(l => l.Message == message);
    public int Count(string message) => _lines.Count(l => l.Message == message);
}
