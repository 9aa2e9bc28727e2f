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

/// <summary>
/// Appends "[LEVEL] message" lines to a file, each written through at once (no buffer), so a crash loses nothing
/// written and a full disk loses only the lines that did not fit.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly FileStream _file;

    public FileLogSink(string path)
    {
        Path0 = path;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
    }

    private string Path0 { get; }

    public void Write(LogLevel level, string message) =>
        _file.Write(System.Text.Encoding.UTF8.GetBytes($"{LogFormat.Tag(level)} {message}\n"));

    public void Dispose()
    {
        try { _file.Dispose(); }
        catch (Exception ex) when (WriteGuard.IsWriteFailure(ex)) { }
    }

    public override string ToString() => $"'{Path0}'";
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
