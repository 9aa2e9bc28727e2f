namespace Tarmac;

public interface ILogSink
{
    void Write(LogLevel level, string message);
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
